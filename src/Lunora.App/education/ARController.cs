using System.Collections;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Services;
using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>
/// The inhaler guide. The user chooses a metered-dose inhaler or one with a valved holding chamber, and
/// steps through its model's animation while the talk box reads each step. The models stand on the printed
/// marker: with a camera the marker is tracked in its picture, without one it lies on a drawn desk and the
/// user takes it away and puts it back. Losing the marker hides the talk box but keeps the device and step.
/// </summary>
public sealed partial class ARController : Behaviour
{
    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    public enum ARState
    {
        Wait = 0,
        AR1 = 1,
        AR2 = 2,
    }

    /// <summary>How the guide sees the marker; chosen when it opens.</summary>
    public enum TrackingMode
    {
        Choosing,
        Desk,
        Camera,
    }

    /// <summary>The talk box animator's shown state.</summary>
    public const string TALK_ON = "isOn";

    public const string MARKER_PDF_SETTING = "ArMarkerPdfUrl";
    public const string SOURCE_SETTING = "ArSourceUrl";

    private readonly UILocalizedTextArray texts;
    private IMarkerTracker? tracker;

    public ARController(UILocalizedTextArray texts, InhalerModel mdi, InhalerModel vhc)
    {
        this.texts = texts;
        ARAniObj = [waitObj, mdi, vhc];
        foreach (var model in ARAniObj) model.Parent = targetCollider;
        nextBtn.Parent = talkBox;
        returnbtnSign.Parent = talkBox;
        markerBtn.Parent = deskView;

        AR1Btn.OnClick.AddListener(() => ChangeARState((int)ARState.AR1));
        AR2Btn.OnClick.AddListener(() => ChangeARState((int)ARState.AR2));
        nextBtn.OnClick.AddListener(NextAnim);
        backBtn.OnClick.AddListener(OnBack);
        downloadBtn.OnClick.AddListener(GetImagePDF);
        sourceBtn.OnClick.AddListener(GetSource);
        closeBtn.OnClick.AddListener(CloseIntro);
        introBtn.OnClick.AddListener(OpenIntro);
        useCameraBtn.OnClick.AddListener(UseCamera);
        useDeskBtn.OnClick.AddListener(UseDesk);
        markerBtn.OnClick.AddListener(ToggleDeskMarker);
    }

    public ARState arState { get; private set; } = ARState.Wait;

    /// <summary>English when the stored language is 1; read once, when the guide opens.</summary>
    public bool isEng { get; private set; }

    /// <summary>The step texts of the chosen device, one per line of its resource.</summary>
    public IReadOnlyList<string> takeData { get; private set; } = [];

    public int stepNo { get; private set; }

    public int totalOfStep { get; private set; } = 7;

    public bool isOnTalk { get; private set; }

    public TrackingMode Mode { get; private set; } = TrackingMode.Choosing;

    /// <summary>The waiting object, the MDI model and the VHC model, by <see cref="ARState"/>.</summary>
    public IReadOnlyList<PageObject> ARAniObj { get; }

    public PageObject waitObj { get; } = new("waitObj", active: false);

    /// <summary>Shown exactly while the marker is in view; the models stand on it.</summary>
    public PageObject targetCollider { get; } = new("targetCollider", active: false);

    /// <summary>The drawn desk the marker lies on (desk mode only).</summary>
    public PageObject deskView { get; } = new("deskView", active: false);

    /// <summary>The camera's picture with the marker's corners (camera mode only).</summary>
    public MarkerView cameraView { get; } = new("cameraView");

    /// <summary>The talk box; its "isOn" state shows or hides it.</summary>
    public AnimatorWidget talkBox { get; } = new("talkBox");

    public TextWidget talkTxt { get; } = new("talkTxt");

    /// <summary>Which step of how many the talk box reads.</summary>
    public TextWidget stepTxt { get; } = new("stepTxt");

    public ButtonWidget nextBtn { get; } = new("nextBtn");

    /// <summary>The return sign on the next button, shown on the last step.</summary>
    public PageObject returnbtnSign { get; } = new("returnbtnSign", active: false);

    public ButtonWidget AR1Btn { get; } = new("AR1Btn");

    public ButtonWidget AR2Btn { get; } = new("AR2Btn");

    public ButtonWidget backBtn { get; } = new("backBtn");

    public TextWidget AR1BtnTxt { get; } = new("AR1BtnTxt");

    public TextWidget AR2BtnTxt { get; } = new("AR2BtnTxt");

    public PageObject introPanel { get; } = new("introPanel", active: false);

    public ButtonWidget introBtn { get; } = new("introBtn");

    public ButtonWidget downloadBtn { get; } = new("downloadBtn");

    public ButtonWidget sourceBtn { get; } = new("sourceBtn");

    public ButtonWidget closeBtn { get; } = new("closeBtn");

    public TextWidget intro_Titletxt { get; } = new("intro_Titletxt");

    public TextWidget intro_Contenttxt { get; } = new("intro_Contenttxt");

    public TextWidget intro_Warningtxt { get; } = new("intro_Warningtxt");

    public TextWidget intro_DownloadBtntxt { get; } = new("intro_DownloadBtntxt");

    public TextWidget intro_CloseBtntxt { get; } = new("intro_CloseBtntxt");

    public TextWidget intro_Sourcetxt { get; } = new("intro_Sourcetxt");

    /// <summary>Asks whether the camera may be used, when the machine has one.</summary>
    public PageObject cameraPopup { get; } = new("cameraPopup", active: false);

    public ButtonWidget useCameraBtn { get; } = new("useCameraBtn");

    public ButtonWidget useDeskBtn { get; } = new("useDeskBtn");

    /// <summary>Desk mode: takes the marker off the desk or puts it back.</summary>
    public ButtonWidget markerBtn { get; } = new("markerBtn");

    public TextWidget markerBtnTxt { get; } = new("markerBtnTxt");

    /// <summary>Which way the guide sees the marker, and what the user should do to show it.</summary>
    public TextWidget modeTxt { get; } = new("modeTxt");

    public TextWidget hintTxt { get; } = new("hintTxt");

    /// <summary>The guide's popups, bottom to top: the back key puts the top one away first.</summary>
    public IReadOnlyList<DialogRow> Dialogs => [new(introPanel, CloseIntro), new(cameraPopup, UseDesk)];

    protected override void Awake()
    {
        isEng = Services.Prefs.HasKey(LangauageController.IS_ENG_KEY) && Services.Prefs.GetInt(LangauageController.IS_ENG_KEY) == 1;
    }

    protected override void Start()
    {
        ChangeARStateObj();
        introPanel.SetActive(true);
        if (Services.Markers.HasCamera) cameraPopup.SetActive(true);
        else UseDesk();
    }

    protected override void OnDestroy()
    {
        CloseTracker();
    }

    /// <summary>The device buttons: 1 the metered-dose inhaler, 2 the one with a valved holding chamber.</summary>
    public void ChangeARState(int i)
    {
        arState = (ARState)i;
        ChangeARStateObj();
    }

    /// <summary>Shows the object of the current state on the marker; a device's model starts anew with its steps.</summary>
    private void ChangeARStateObj()
    {
        foreach (var obj in ARAniObj) obj.SetActive(false);
        var shown = ARAniObj[(int)arState];
        shown.SetActive(true);
        if (arState == ARState.Wait) return;
        ((InhalerModel)shown).Rebind();
        CallLngData();
    }

    /// <summary>Loads the chosen device's steps in the guide's language.</summary>
    private void CallLngData()
    {
        var name = ARStepTexts.ResourceName(isEng, (int)arState);
        var text = Services.Resources.LoadText(name);
        takeData = text == null ? [] : ARStepTexts.Split(text);
        stepNo = 0;
        totalOfStep = takeData.Count;
        if (totalOfStep > 0) return;

        AppLog.Error($"❌ The inhaler guide has no steps in '{name}'.");
        msg?.Show(texts["stepsMissing"].Text);
        arState = ARState.Wait;
        ChangeARStateObj();
    }

    /// <summary>The talk box's next button: the model moves on; after the last step the guide waits again.</summary>
    public void NextAnim()
    {
        if (arState == ARState.Wait) return;
        ((InhalerModel)ARAniObj[(int)arState]).SetTrigger(InhalerModel.NEXT_TRIGGER);
        if (stepNo + 1 >= totalOfStep)
        {
            arState = ARState.Wait;
            ChangeARStateObj();
        }
        else
        {
            stepNo++;
        }
    }

    /// <summary>The camera is read and the model moves every frame while a step is shown.</summary>
    protected override bool IsAnimating => isOnTalk || tracker != null;

    protected override void Update()
    {
        if (targetCollider.IsActive)
        {
            isOnTalk = arState != ARState.Wait;
            if (isOnTalk)
            {
                talkTxt.Text = ARStepTexts.Shown(takeData[stepNo]);
                stepTxt.Text = $"{texts["step"].Text} {stepNo + 1} / {totalOfStep}";
                returnbtnSign.SetActive(stepNo + 1 == totalOfStep);
            }
        }
        else
        {
            isOnTalk = false;
        }

        talkBox.SetBool(TALK_ON, isOnTalk);
        ApplyFixedTexts();
        ApplyModeTexts();
        AnswerBackKey();
    }

    /// <summary>Back to the main pages, which start anew.</summary>
    public void OnBack()
    {
        CloseTracker();
        Engine.OpenPageSet(PageSets.Main);
    }

    public void GetImagePDF() => OpenAddress(MARKER_PDF_SETTING);

    public void GetSource() => OpenAddress(SOURCE_SETTING);

    public void OpenIntro() => introPanel.SetActive(true);

    public void CloseIntro() => introPanel.SetActive(false);

    private void OpenAddress(string setting)
    {
        var address = Services.Setting(setting);
        if (address.Length == 0) AppLog.Warning($"⚠️ The setting {setting} is empty.");
        if (address.Length == 0) msg?.Show(texts["browserFailed"].Text);
        else StartRoutine(OpenInBrowser(address));
    }

    private IEnumerator OpenInBrowser(string address)
    {
        var launch = Services.Browser.Open(address);
        yield return new WaitUntil(() => launch.IsDone);
        if (!launch.Opened) msg?.Show(texts["browserFailed"].Text);
    }

    /// <summary>The back key puts away the guide's top popup, or else leaves the guide.</summary>
    private void AnswerBackKey()
    {
        var input = Engine.Input;
        if (!input.BackPressed) return;
        input.UseBackPress();
        var top = Dialogs.LastOrDefault(d => d.Popup.ActiveInHierarchy);
        if (top != null) top.Close();
        else OnBack();
    }
}
