/*
 * Lets code write a controller type's name followed by inst, instate or Instance and get the live
 * object, although nothing is stored per controller. Follow records one engine in a static field,
 * and the slot properties below all read through that field. Each property is a static extension
 * on its controller type that asks Awake, or Started for AnimationController, to search the
 * engine's current page set at that moment. Until Follow has run, every slot reads null.
 */
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Education;
using Lunora.App.Insights;
using Lunora.App.Insights.Report;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Runtime;

namespace Lunora.Desktop;

/// <summary>
/// The controllers' instance slots by the names the app's design gives them (<c>DiaryController.inst</c>,
/// <c>MainController.instate</c>, <c>MsgController.Instance</c>, …), read-only, for callers outside the
/// app: a debugger's watch, a tool run in the window's process. A slot holds its controller from the moment
/// it wakes (the menu animation's: from its first frame) until its page set is discarded, and is empty
/// otherwise. Controllers never read these; they are handed what they call by their feature parts.
/// </summary>
public static class InstanceSlots
{
    /// <summary>
    /// Shared by all the slots and null until Follow assigns it. A second Follow would replace the
    /// engine and so redirect all the slots at once.
    /// </summary>
    private static Engine? engine;

    /// <summary>Makes the slots show the objects of <paramref name="window"/>'s open page set; the app host calls it once.</summary>
    internal static void Follow(Engine window) => engine = window;

    /// <summary>
    /// Searches afresh on each read, so a slot follows a change of page set without being reset. No
    /// engine, no current page set, no match and a match not yet awake all give null, because the
    /// property pattern fails on null as well as on IsAwake being false. Two reads in a row may
    /// differ, so a caller should read once into a local and test that.
    /// </summary>
    internal static T? Awake<T>() where T : Behaviour => engine?.Current?.Find<T>() is { IsAwake: true } found ? found : null;

    /// <summary>
    /// Narrows Awake rather than replacing it: an object that is awake but not started gives null
    /// here while Awake already returns it.
    /// </summary>
    internal static T? Started<T>() where T : Behaviour => Awake<T>() is { Started: true } found ? found : null;
}

/// <summary>
/// Each controller has its own static class because the property names repeat: two static extension
/// properties called inst in one class would have accessors with the same signature.
/// </summary>
public static class DataControllerSlot
{
    /// <summary>
    /// The receiver has a type but no parameter name, so the property belongs to the type itself
    /// and is written DataController.inst, wherever this namespace is in scope.
    /// </summary>
    extension(DataController)
    {
        public static DataController? inst => InstanceSlots.Awake<DataController>();
    }
}

public static class MainControllerSlot
{
    extension(MainController)
    {
        public static MainController? instate => InstanceSlots.Awake<MainController>();
    }
}

public static class LanguageControllerSlot
{
    extension(LangauageController)
    {
        public static LangauageController? inst => InstanceSlots.Awake<LangauageController>();
    }
}

public static class MsgControllerSlot
{
    extension(MsgController)
    {
        public static MsgController? Instance => InstanceSlots.Awake<MsgController>();
    }
}

public static class AnimationControllerSlot
{
    extension(AnimationController)
    {
        // Uses Started where the other slots use Awake, so this one stays null between the
        // controller's waking and its start.
        public static AnimationController? inst => InstanceSlots.Started<AnimationController>();
    }
}

public static class LoginControllerSlot
{
    extension(LoginController)
    {
        public static LoginController? instate => InstanceSlots.Awake<LoginController>();
    }
}

public static class VersionControllerSlot
{
    extension(VersionController)
    {
        public static VersionController? inst => InstanceSlots.Awake<VersionController>();
    }
}

public static class RefusedRecordsControllerSlot
{
    extension(RefusedRecordsController)
    {
        public static RefusedRecordsController? inst => InstanceSlots.Awake<RefusedRecordsController>();
    }
}

public static class DiaryControllerSlot
{
    extension(DiaryController)
    {
        public static DiaryController? inst => InstanceSlots.Awake<DiaryController>();
    }
}

public static class FEV1ControllerSlot
{
    extension(FEV1Controller)
    {
        public static FEV1Controller? Instance => InstanceSlots.Awake<FEV1Controller>();
    }
}

public static class ACTControllerSlot
{
    extension(ACTController)
    {
        public static ACTController? inst => InstanceSlots.Awake<ACTController>();
    }
}

public static class ProfileControllerSlot
{
    extension(ProfileController)
    {
        public static ProfileController? instate => InstanceSlots.Awake<ProfileController>();
    }
}

public static class AsthmaActionPlanControllerSlot
{
    extension(AsthmaActionPlanController)
    {
        public static AsthmaActionPlanController? inst => InstanceSlots.Awake<AsthmaActionPlanController>();
    }
}

public static class AIHealthCenterControllerSlot
{
    extension(AIHealthCenterController)
    {
        public static AIHealthCenterController? inst => InstanceSlots.Awake<AIHealthCenterController>();
    }
}

public static class AIAnalysisControllerSlot
{
    extension(AIAnalysisController)
    {
        public static AIAnalysisController? inst => InstanceSlots.Awake<AIAnalysisController>();
    }
}

public static class ObservatoryControllerSlot
{
    extension(ObservatoryController)
    {
        public static ObservatoryController? inst => InstanceSlots.Awake<ObservatoryController>();
    }
}

public static class NotificationControllerSlot
{
    extension(NotificationController)
    {
        public static NotificationController? inst => InstanceSlots.Awake<NotificationController>();
    }
}

public static class DoctorReportControllerSlot
{
    extension(DoctorReportController)
    {
        public static DoctorReportController? inst => InstanceSlots.Awake<DoctorReportController>();
    }
}

public static class VideoControllerSlot
{
    extension(VideoController)
    {
        public static VideoController? inst => InstanceSlots.Awake<VideoController>();
    }
}

public static class GameControllerSlot
{
    extension(GameController)
    {
        public static GameController? inst => InstanceSlots.Awake<GameController>();
    }
}

/// <summary>
/// The game handlers are looked up on their own, not through GameController, so a non-null
/// GameController.inst says nothing about whether this slot is filled.
/// </summary>
public static class GameQnaHandlerSlot
{
    extension(GameQnaHandler)
    {
        public static GameQnaHandler? inst => InstanceSlots.Awake<GameQnaHandler>();
    }
}

public static class GameBalloonHandlerSlot
{
    extension(GameBalloonHandler)
    {
        public static GameBalloonHandler? inst => InstanceSlots.Awake<GameBalloonHandler>();
    }
}

public static class GameMatchHandlerSlot
{
    extension(GameMatchHandler)
    {
        public static GameMatchHandler? inst => InstanceSlots.Awake<GameMatchHandler>();
    }
}

public static class GameReasonHandlerSlot
{
    extension(GameReasonHandler)
    {
        public static GameReasonHandler? inst => InstanceSlots.Awake<GameReasonHandler>();
    }
}

public static class DoctorQnaControllerSlot
{
    /// <summary>
    /// The type named here decides where the property appears, and the type argument below decides
    /// what is searched for; the two must stay the same, whatever the enclosing class is called.
    /// </summary>
    extension(DortorQNAController)
    {
        public static DortorQNAController? inst => InstanceSlots.Awake<DortorQNAController>();
    }
}

public static class ARControllerSlot
{
    extension(ARController)
    {
        // The Behaviour constraint on Awake is checked at compile time, so a type that is not a
        // Behaviour cannot be given a slot this way.
        public static ARController? instate => InstanceSlots.Awake<ARController>();
    }
}
