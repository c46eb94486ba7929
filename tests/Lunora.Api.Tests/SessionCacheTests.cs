using Lunora.Api.Storage;

namespace Lunora.Api.Tests;

/// <summary>
/// The remembered session lookups: a notice forgets every token of its user, a lookup that overlapped a notice is
/// not kept, and nothing is used while notices may be missed.
/// </summary>
public sealed class SessionCacheTests
{
    private static SessionUser User(long id) => new() { UserId = id, IsActive = 1 };

    private static SessionCache Listening()
    {
        var cache = new SessionCache();
        cache.StartListening();
        return cache;
    }

    [Fact]
    public void NoticeForgetsEveryTokenOfItsUserAndNoOther()
    {
        var cache = Listening();
        cache.Remember("old", User(7), cache.Notices);
        cache.Remember("new", User(7), cache.Notices);
        cache.Remember("other", User(8), cache.Notices);

        cache.Forget(7);

        Assert.Equal((null, null, 8L), (cache.Find("old"), cache.Find("new"), cache.Find("other")?.UserId));
    }

    [Fact]
    public void LookupThatOverlappedANoticeIsNotKept()
    {
        var cache = Listening();
        var before = cache.Notices;

        // The lookup read the session; the session ended; then the lookup's answer came.
        cache.Forget(7);
        cache.Remember("ended", User(7), before);

        Assert.Null(cache.Find("ended"));
    }

    [Fact]
    public void NothingIsUsedUnlessListening()
    {
        var cache = Listening();
        cache.Remember("kept", User(7), cache.Notices);

        cache.StopListening();
        cache.Remember("while deaf", User(8), cache.Notices);
        var whileStopped = (cache.Find("kept"), cache.Find("while deaf"));
        cache.StartListening();

        Assert.Equal((null, null), whileStopped);
        Assert.Null(cache.Find("kept"));
    }

    [Fact]
    public void TokensPastTheLimitStartItOver()
    {
        var cache = Listening();
        for (var i = 0; i < SessionCache.MAX_TOKENS; i++) cache.Remember("t" + i, User(i), cache.Notices);

        cache.Remember("one more", User(-1), cache.Notices);

        Assert.Equal((null, -1L), (cache.Find("t0"), cache.Find("one more")?.UserId));
    }
}
