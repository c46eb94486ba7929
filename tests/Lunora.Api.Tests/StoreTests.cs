/*
 * Runs the stores against real, freshly made databases, on SQLite and in the theories on
 * PostgreSQL too. Every test that needs a database opens its own Stores, which creates a scratch
 * database, builds the services on its settings and prepares the schema; the test then fetches
 * stores from it, and disposal takes both down again. The concurrency tests start many tasks, wait
 * for them, and read the rows back to compare counts and ids with what the writers were told.
 * Nothing is shared between tests, so exact totals can be asserted.
 */
using System.Data.Common;
using Dapper;
using Lunora.Api.Security;
using Lunora.Api.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>
/// The stores on SQLite and on PostgreSQL (when test.sh could start one): the schema scripts, and that
/// concurrent requests neither lose a write nor leave two sessions or two uses of a nonce.
/// </summary>
public sealed class StoreTests
{
    /// <summary>
    /// Owns one scratch database and the service provider built on it, and disposes both. The
    /// constructor is private, so OpenAsync is the way in and a test cannot hold stores whose
    /// schema was not prepared.
    /// </summary>
    private sealed class Stores : IAsyncDisposable
    {
        private readonly ScratchDatabase database;
        private readonly ServiceProvider services;

        private Stores(ScratchDatabase database, ServiceProvider services)
        {
            this.database = database;
            this.services = services;
        }

        public static async Task<Stores> OpenAsync(ScratchDatabase.Kind kind)
        {
            // Comes before the database is created, so that a throw here leaves nothing behind to
            // dispose.
            Backends.RequireAvailable(kind);
            var database = await ScratchDatabase.CreateAsync(kind);
            // The scratch database's settings pass through an in-memory configuration, so
            // ApiSettings.From reads them by the same kind of keys as any other configuration
            // source.
            var configuration = new ConfigurationBuilder().AddInMemoryCollection(database.Settings).Build();
            var services = new ServiceCollection().AddLunoraApi(ApiSettings.From(configuration)).BuildServiceProvider();
            // Must finish before a store is used: the schema scripts are applied here, which is
            // why SchemaScriptsRunOnce finds nothing left to run.
            await ApiServices.PrepareAsync(services);
            return new Stores(database, services);
        }

        public T Get<T>()
            where T : notnull => services.GetRequiredService<T>();

        /// <summary>
        /// Creates a user under a random name and returns the new id. The random part keeps
        /// parallel calls, as in the diary test, from colliding on the unique name; the word stored
        /// as the password hash is only filler, as these tests do not log in with it.
        /// </summary>
        public async Task<long> NewUserAsync() =>
            await Get<UserStore>().CreateAsync("u" + Guid.NewGuid().ToString("N")[..10], "hash", "", "");

        /// <summary>A user name now taken, for writes that must be refused.</summary>
        public async Task<string> TakenNameAsync()
        {
            // The name is kept and returned because the caller has to send exactly this one again
            // to provoke the unique violation.
            var name = "u" + Guid.NewGuid().ToString("N")[..8];
            await Get<UserStore>().CreateAsync(name, "hash", "", "");
            return name;
        }

        public async ValueTask DisposeAsync()
        {
            // The services go first because they work on the database that the next line disposes.
            await services.DisposeAsync();
            await database.DisposeAsync();
        }
    }

    /// <summary>
    /// The title is repeated in the English title and the link, so a row can be recognised by its
    /// title alone; the other texts stay empty because no test here reads them.
    /// </summary>
    private static VideoRow Video(string title) =>
        new() { Title = title, TitleEn = title, Content = "", ContentEn = "", Link = "media/" + title, ImgLink = "", CreateDate = "2025-03-14 10:00:00" };

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task SchemaScriptsRunOnce(ScratchDatabase.Kind kind)
    {
        await using var stores = await Stores.OpenAsync(kind);
        var database = stores.Get<Database>();

        // OpenAsync has run the scripts already. This second run answers with the scripts it
        // applied, so an empty answer shows that the recorded version keeps them from running
        // twice.
        var again = await Migrator.MigrateAsync(database, TimeProvider.System);

        Assert.Empty(again);
        // The third script, the session notices, is PostgreSQL's alone; both run the fourth (the alerts' event time), the
        // fifth (the profile's sex and equation), the sixth (the clinic portal) and the eighth (the patients' status),
        // and each its own seventh (the audit trail's guard), ninth (what keeps the status up to date) and tenth (the
        // and each its own seventh (the audit trail's guard), ninth (what keeps the status up to date), tenth (the
        // needs-attention weight the portal keeps in it) and thirteenth (the records revision a kept patient page is
        // checked against); both the eleventh (who wrote each plan version, the plan templates, the videos' order,
        // one-time passwords); the twelfth (the count of session changes another process makes) is SQLite's alone.
        Assert.Equal(13, await Migrator.CurrentVersionAsync(database));
    }

    [Theory]
    [InlineData(DatabaseKind.Sqlite, "Migrations/0004_a.sql", "Migrations/0004_b.sql")]
    [InlineData(DatabaseKind.Postgres, "Migrations/0004_a.postgres.sql", "Migrations/0004_b.sql")]
    public void TwoSchemaScriptsOfOneVersionStopTheServer(DatabaseKind kind, string first, string second)
    {
        // The number before the underscore is the version. A name without a database suffix runs
        // on both kinds, so on PostgreSQL 0004_a.postgres.sql clashes with the plain 0004_b.sql
        // just as two plain scripts do on SQLite.
        var error = Assert.Throws<StartupException>(() => Migrator.Versions(["Migrations/0001_initial.sql", first, second], kind));
        // Both names have to be in the message, so that whoever reads it knows which two scripts
        // to renumber.
        Assert.Contains(first, error.Message);
        Assert.Contains(second, error.Message);
        // A script for one database only shares its number with nothing the other runs.
        Assert.Equal([1, 4], Migrator.Versions(["Migrations/0001_initial.sql", "Migrations/0004_a.postgres.sql", "Migrations/0004_b.sqlite.sql"], kind).Select(s => s.Version));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AnIdIsNeverHandedOutTwiceEvenAfterItsRowIsDeleted(ScratchDatabase.Kind kind)
    {
        await using var stores = await Stores.OpenAsync(kind);
        var videos = stores.Get<VideoStore>();

        var first = await videos.AddAsync(Video("a"));
        // The deleted row held the highest id. An id computed as the highest stored one plus one
        // would be given out again by the next insert, and that is the case this test rules out.
        Assert.True(await videos.RemoveAsync(first));
        var second = await videos.AddAsync(Video("b"));

        Assert.NotEqual(first, second);
        // A client still holding the old id must get a plain "nothing removed" and must not hit
        // the row that came after it.
        Assert.False(await videos.RemoveAsync(first));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ConcurrentDiaryUploadsLoseNoWrite(ScratchDatabase.Kind kind)
    {
        await using var stores = await Stores.OpenAsync(kind);
        var diary = stores.Get<DiaryStore>();
        var users = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => stores.NewUserAsync()));
        var first = new DateOnly(2025, 1, 1);

        // 4 users × 50 writers, each writing its own 5 days and all of them rewriting one shared day.
        await Task.WhenAll(users.SelectMany(user => Enumerable.Range(0, 50).Select(writer => Task.Run(async () =>
        {
            // Writer w covers days 5w to 5w + 4 after 1 January: writer 0 has days 0 to 4, writer
            // 49 has days 245 to 249. The ranges do not overlap and all stay within 2025, apart
            // from the shared day in 2030.
            for (var i = 0; i < 5; i++)
            {
                var date = first.AddDays((writer * 5) + i);
                await diary.UpsertAsync(user, new DiaryDay { Year = date.Year, Month = date.Month, Day = date.Day, LevelOfSignal = 1, Data = $"{writer}/{i}" });
            }

            // All 50 writers of a user hit this one date, so the upsert has to settle on a single
            // row whichever of them comes last. Which text wins is left open.
            await diary.UpsertAsync(user, new DiaryDay { Year = 2030, Month = 1, Day = 1, LevelOfSignal = 0, Data = "shared " + writer });
        }))));

        foreach (var user in users)
        {
            // The page size is well above the 251 rows expected, so one page holds them all and
            // the items can be counted as well as the total.
            var page = await diary.PageAsync(user, 1000, 0);
            // 50 writers × 5 own days = 250, plus the one shared day. A lost write lowers the
            // figure and a duplicated shared day raises it.
            Assert.Equal(251, page.Total);
            Assert.Equal(250, page.Items.Count(d => d.Year == 2025));
            Assert.Single(page.Items, d => d.Year == 2030);
        }
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AReadingIsCorrectedInPlaceOrAddedAndDeletedByItsTimeAndValue(ScratchDatabase.Kind kind)
    {
        await using var stores = await Stores.OpenAsync(kind);
        var fev1 = stores.Get<Fev1Store>();
        var user = await stores.NewUserAsync();
        static Fev1Reading At(string createDate, double value, double predicted, int level) =>
            new() { CreateDate = createDate, Fev1Record = value, Fev1Predicted = predicted, LevelOfSignal = level };

        // Two readings on different days; the ids are kept to tell a row corrected in place from
        // one that was replaced.
        var first = await fev1.AddAsync(user, At("2025-03-01 08:00:00", 2.0, 2.83, 2));
        var second = await fev1.AddAsync(user, At("2025-03-02 08:00:00", 2.4, 2.83, 1));
        // The second's corrected values were stored already (sent as an upload, say): the old copy goes.
        await fev1.AddAsync(user, At("2025-03-02 08:00:00", 2.6, 2.83, 0));

        // The old value is sent as 2.0004 while 2.0 is stored, so the match on value has to allow
        // a small difference. The row is changed in place and keeps its id.
        Assert.Equal(first, await fev1.CorrectAsync(user, "2025-03-01 08:00:00", 2.0004, At("2025-03-01 08:00:00", 2.7, 2.83, 0)));
        // Changing 2.4 to 2.6 would make a second copy of the 2.6 reading stored above for the
        // same time. The 2.4 row therefore disappears, and the id answered is not the one it had.
        var kept = await fev1.CorrectAsync(user, "2025-03-02 08:00:00", 2.4, At("2025-03-02 08:00:00", 2.6, 2.83, 0));
        // No reading exists at this time, so there is nothing to correct and the new values are
        // stored as a reading of their own.
        var added = await fev1.CorrectAsync(user, "2025-03-03 08:00:00", 1.0, At("2025-03-03 08:00:00", 1.5, 2.83, 2));
        Assert.NotEqual(second, kept);
        // Deletion goes by time and value, and the value is the corrected 1.5, not the 1.0 named
        // as the old one. The repeat answers false because the row is gone.
        Assert.True(await fev1.DeleteAsync(user, "2025-03-03 08:00:00", 1.5));
        Assert.False(await fev1.DeleteAsync(user, "2025-03-03 08:00:00", 1.5));

        var stored = await fev1.AllAsync(user);
        // Two rows remain out of the four ids handed out: the first with its corrected value and
        // level, and the surviving 2.6.
        Assert.Equal([(first, 2.7, 0), (kept, 2.6, 0)], stored.Select(r => (r.Id, r.Fev1Record, r.LevelOfSignal)));
        Assert.DoesNotContain(stored, r => r.Id == added);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AWriteThatFailsAmongConcurrentOnesUndoesOnlyItself(ScratchDatabase.Kind kind)
    {
        await using var stores = await Stores.OpenAsync(kind);
        var users = stores.Get<UserStore>();
        var prefix = "u" + Guid.NewGuid().ToString("N")[..8];

        // 60 accounts at once, every third one a name already taken: those fail, the rest are stored.
        await users.CreateAsync(prefix + "-taken", "hash", "", "");
        var attempts = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => Task.Run(async () =>
        {
            // i = 0, 3, …, 57 take the name already stored, which makes 20 failures spread evenly
            // among 40 good writes, so failing and succeeding writes are likely to meet.
            var name = i % 3 == 0 ? prefix + "-taken" : $"{prefix}-{i}";
            // Only the duplicate name is turned into false. Any other exception, such as a lock
            // timeout, passes through WhenAll and fails the test.
            try
            {
                await users.CreateAsync(name, "hash", "", "");
                return true;
            }
            catch (DuplicateUserException)
            {
                return false;
            }
        })));

        // 60 attempts less the 20 duplicates. The lookups that follow check that a write reported
        // as stored really is, and was not undone along with a failing neighbour.
        Assert.Equal(40, attempts.Count(stored => stored));
        foreach (var i in Enumerable.Range(0, 60).Where(i => i % 3 != 0))
            Assert.NotNull(await users.FindByNameAsync($"{prefix}-{i}"));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task WritesCommittedTogetherEachAnswerTheirOwnResult(ScratchDatabase.Kind kind)
    {
        await using var stores = await Stores.OpenAsync(kind);
        var fev1 = stores.Get<Fev1Store>();
        var diary = stores.Get<DiaryStore>();
        var users = stores.Get<UserStore>();
        var user = await stores.NewUserAsync();
        var taken = await stores.TakenNameAsync();

        // Side by side: many statements that answer an id, as many that answer nothing, and a few failing ones,
        // so that the writes sharing a commit mix them.
        var readings = Enumerable.Range(0, 150).Select(i => Task.Run(async () =>
        {
            // Runs from 1.00 to 2.49 in steps of 0.01, so each value belongs to one writer. All
            // share one time, and a repeated reading is stored only once, so equal values would
            // merge and spoil the count.
            var litres = 1 + (i / 100.0);
            return (Litres: litres, Id: await fev1.AddAsync(user, new Fev1Reading { Fev1Record = litres, Fev1Predicted = 3, CreateDate = "2025-03-14 10:00:00" }));
        })).ToList();
        var first = new DateOnly(2025, 1, 1);
        var days = Enumerable.Range(0, 150).Select(i => Task.Run(() =>
        {
            var date = first.AddDays(i);
            return diary.UpsertAsync(user, new DiaryDay { Year = date.Year, Month = date.Month, Day = date.Day, LevelOfSignal = 1, Data = $"day {i}" });
        }));
        // The expected exception is caught inside the task, so the task itself succeeds; it fails
        // only when the duplicate is accepted or another error appears.
        var refused = Enumerable.Range(0, 3).Select(_ => Task.Run(async () =>
            await Assert.ThrowsAsync<DuplicateUserException>(() => users.CreateAsync(taken, "hash", "", ""))));
        // ToList has already started the readings, while days and refused are lazy and start when
        // WhenAll walks them. Without that ToList the readings would begin only after the others
        // had finished, and the mix would be lost.
        await Task.WhenAll(days.Concat(refused));
        var answered = await Task.WhenAll(readings);

        var stored = (await fev1.PageAsync(user, 1000, 0)).Items.ToDictionary(reading => reading.Id, reading => reading.Fev1Record);
        Assert.Equal(150, stored.Count);
        // Looks up the row by the id its writer was given. If two writes in one commit had their
        // answers swapped, the row would show the other writer's litres.
        Assert.All(answered, reading => Assert.Equal(reading.Litres, stored[reading.Id]));
        Assert.Equal(150, (await diary.PageAsync(user, 1000, 0)).Total);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AWriteOfSeveralStatementsThatFailsAmongConcurrentWritesLeavesNoneOfItsStatements(ScratchDatabase.Kind kind)
    {
        await using var stores = await Stores.OpenAsync(kind);
        var database = stores.Get<Database>();
        var videos = stores.Get<VideoStore>();
        var taken = await stores.TakenNameAsync();

        // Single-statement writes and two-statement ones, side by side: every odd one of the latter fails at its second statement.
        var singles = Enumerable.Range(0, 30).Select(i => Task.Run(() => videos.AddAsync(Video($"single-{i}"))));
        var pairs = Enumerable.Range(0, 30).Select(i => Task.Run(async () =>
        {
            try
            {
                // Both statements are given the same transaction, so they stand or fall together.
                // The video goes in first and succeeds, so a title left behind by a failed pair
                // would show a half-kept write.
                await database.WriteAsync(async (connection, transaction) =>
                {
                    await connection.ExecuteAsync(
                        "INSERT INTO videos (title, content, title_en, content_en, link, img_link, create_date) VALUES (@title, '', @title, '', '', '', '')",
                        new { title = $"pair-{i}" },
                        transaction);
                    // Written straight into the table instead of through UserStore, so the failure
                    // arrives as the driver's DbException and not as DuplicateUserException. Even
                    // i get a free name, such as the taken one followed by "-4".
                    return await connection.ExecuteAsync(
                        "INSERT INTO users (username, username_key, password_hash, created_at, updated_at) VALUES (@name, @name, 'hash', 0, 0)",
                        new { name = i % 2 == 1 ? taken : $"{taken}-{i}" },
                        transaction);
                });
                return true;
            }
            catch (DbException error) when (Database.IsUniqueViolation(error))
            {
                // The filter lets only unique violations through to here; any other database error
                // fails the test.
                return false;
            }
        }));
        await Task.WhenAll(singles);
        var stored = await Task.WhenAll(pairs);

        var titles = (await videos.AllAsync()).Select(video => video.Title).ToHashSet();
        // WhenAll keeps the order of the tasks, so the answers must alternate true, false, true,
        // starting with pair 0.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => i % 2 == 0), stored);
        Assert.All(Enumerable.Range(0, 30), i => Assert.Contains($"single-{i}", titles));
        // The video of a pair exists exactly when its user insert went through: pair-2 is there,
        // pair-3 is not.
        Assert.All(Enumerable.Range(0, 30), i => Assert.Equal(i % 2 == 0, titles.Contains($"pair-{i}")));
    }

    [Fact]
    public async Task AStatementRunAgainOnOneSqliteConnectionTakesItsNewValuesEvenNestedOrAfterAFailure()
    {
        await using var stores = await Stores.OpenAsync(ScratchDatabase.Kind.Sqlite);
        // The leading n0 to n4 fix the ordinal order whatever the random part holds, so names[0]
        // is the smallest and searching from it finds them all.
        var names = Enumerable.Range(0, 5).Select(i => $"n{i}-{Guid.NewGuid():N}"[..12]).ToList();
        await using var connection = await stores.Get<Database>().OpenAsync(TestContext.Current.CancellationToken);
        // Held as constants so that each run sends the identical text on the one connection, with
        // only the parameter values changing.
        const string INSERT = "INSERT INTO users (username, username_key, password_hash, created_at, updated_at) VALUES (@name, @name, 'hash', 0, 0)";
        const string FIND = "SELECT username FROM users WHERE username_key >= @from ORDER BY username_key";

        foreach (var name in names) await connection.ExecuteAsync(INSERT, new { name });
        // The failure is recorded instead of thrown, because the point is what the same connection
        // and text do next.
        var failure = await Record.ExceptionAsync(() => connection.ExecuteAsync(INSERT, new { name = names[0] }));
        // The same insert straight after its failure must take the new value. The "z" sorts this
        // name behind all the others, so it is expected last.
        await connection.ExecuteAsync(INSERT, new { name = "z" + names[0] });
        // Reads one row of several and stops, leaving the rest unread before the same text runs
        // again.
        var firstName = await connection.QueryFirstAsync<string>(FIND, new { from = names[0] });
        // The same text again while its first run still has rows to give.
        var pairs = connection.Query<string>(FIND, new { from = names[0] }, buffered: false)
            .Select(name => (name, next: connection.QueryFirstOrDefault<string>(FIND, new { from = name + "~" })))
            .ToList();

        Assert.True(failure is DbException error && Database.IsUniqueViolation(error));
        Assert.Equal(names.Order(StringComparer.Ordinal).First(), firstName);
        Assert.Equal(names.Order(StringComparer.Ordinal).Append("z" + names[0]), pairs.Select(pair => pair.name));
        // "~" sorts after the characters used in the names, so searching from a name plus "~"
        // skips that name and finds the next one: n0 leads to n1, n4 to the z name, and the z name
        // to nothing, hence the final null.
        Assert.Equal(pairs.Skip(1).Select(pair => pair.name).Append(null), pairs.Select(pair => pair.next));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ConcurrentLoginsLeaveExactlyOneSession(ScratchDatabase.Kind kind)
    {
        await using var stores = await Stores.OpenAsync(kind);
        var sessions = stores.Get<SessionStore>();
        var user = await stores.NewUserAsync();
        var tokens = Enumerable.Range(0, 40).Select(_ => SessionTokens.Create()).ToList();

        await Task.WhenAll(tokens.Select(token => Task.Run(() => sessions.StartAsync(user, token.Hash))));

        // Any of the 40 logins may be the last to commit, so the test counts the tokens that still
        // find a session and does not expect a particular one.
        var valid = 0;
        foreach (var token in tokens)
        {
            if (await sessions.FindAsync(token.Hash) != null) valid++;
        }

        Assert.Equal(1, valid);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task NonceIsUsedOnceEvenUnderConcurrentLogins(ScratchDatabase.Kind kind)
    {
        await using var stores = await Stores.OpenAsync(kind);
        var sessions = stores.Get<SessionStore>();
        // Five minutes ahead, so that the nonce cannot expire during the test and be accepted
        // again for that reason.
        var expiry = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 300;

        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() => sessions.TryUseNonceAsync("the-same-nonce-0123456789", expiry))));

        // Of 20 simultaneous uses one is told yes. A separate check followed by an insert could
        // let two callers through between the steps.
        Assert.Equal(1, results.Count(used => used));
        Assert.True(await sessions.TryUseNonceAsync("another-nonce-0123456789", expiry));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RepeatedReadingsAndResultsAreStoredOnceAndPagedInUploadOrder(ScratchDatabase.Kind kind)
    {
        await using var stores = await Stores.OpenAsync(kind);
        var fev1 = stores.Get<Fev1Store>();
        var act = stores.Get<ActStore>();
        var user = await stores.NewUserAsync();
        var reading = new Fev1Reading { Fev1Record = 2.35, Fev1Predicted = 3.1, CreateDate = "2025-03-01 08:15:00", LevelOfSignal = 1 };
        var result = new ActResult { FlowType = 1, TotalScore = 19, LevelOfSignal = 1, SingleAnswers = "4,3,4,4,4", CreateDate = "2025-03-01 08:20:00" };

        // Ten identical uploads at once must all be answered with the id of the one stored row, so
        // a client that repeats an upload gets a usable id and not an error.
        var firstIds = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Task.Run(() => fev1.AddAsync(user, reading))));
        // Dated a month before the first reading but uploaded after it. It must come second in the
        // page, which tells upload order from date order.
        var later = await fev1.AddAsync(user, new Fev1Reading { Fev1Record = 2.5, Fev1Predicted = 3.1, CreateDate = "2025-02-01 08:15:00" });
        var actIds = new[] { await act.AddAsync(user, result), await act.AddAsync(user, result) };

        Assert.Single(firstIds.Distinct());
        var page = await fev1.PageAsync(user, 200, 0);
        Assert.Equal([firstIds[0], later], page.Items.Select(r => r.Id));
        Assert.Equal(2.35, page.Items[0].Fev1Record);
        Assert.Equal(actIds[0], actIds[1]);
        Assert.Equal(1, (await act.PageAsync(user, 200, 0)).Total);
        // Two rows are stored, so an offset of 2 lies just past the end and gives an empty page,
        // not an error.
        Assert.Empty((await fev1.PageAsync(user, 200, 2)).Items);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task UserNamesAreUniqueWithoutRegardToLetterCase(ScratchDatabase.Kind kind)
    {
        await using var stores = await Stores.OpenAsync(kind);
        var users = stores.Get<UserStore>();
        await users.CreateAsync("Chan.Tai-Man", "hash", "", "");

        // Differs from the stored name in letter case and by a trailing space, so both have to be
        // evened out before names are compared.
        await Assert.ThrowsAsync<DuplicateUserException>(() => users.CreateAsync("chan.tai-man ", "hash", "", ""));
        // The lookup ignores case too, but answers with the spelling the account was created with.
        Assert.Equal("Chan.Tai-Man", (await users.FindByNameAsync("CHAN.TAI-MAN"))?.Username);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task PlanChangesMakeNewVersionsAndWithdrawalLeavesNone(ScratchDatabase.Kind kind)
    {
        await using var stores = await Stores.OpenAsync(kind);
        var plans = stores.Get<PlanStore>();
        var user = await stores.NewUserAsync();

        var first = await plans.SetAsync(user, """{"reliever_medications":[{"name":"a"}]}""");
        var second = await plans.SetAsync(user, """{"reliever_medications":[{"name":"b"}]}""");
        var current = await plans.CurrentAsync(user);
        var withdrawn = await plans.WithdrawAsync(user);

        Assert.True(second > first);
        // Setting a plan adds a version with a higher id and does not rewrite the old one; the
        // current plan is the newest version.
        Assert.Equal(second, current?.Id);
        Assert.Contains("\"b\"", current?.Plan);
        Assert.True(withdrawn);
        // Withdrawal must not bring the first version back: with two versions stored, none is
        // current afterwards.
        Assert.Null(await plans.CurrentAsync(user));
    }
}
