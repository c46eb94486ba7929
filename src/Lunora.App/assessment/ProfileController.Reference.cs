using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// The sex and the reference equation the FEV1 limits are worked out with. Both live in the local player
/// and go to the server's profile with the rest of it, so the user's other computers have them; a profile
/// from the server that lacks them leaves the local choice as it is.
/// </summary>
public sealed partial class ProfileController
{
    public ToggleWidget sexMaleToggle { get; } = new("sexMaleToggle");

    public ToggleWidget sexFemaleToggle { get; } = new("sexFemaleToggle");

    /// <summary>One toggle per equation, in the order of <see cref="Fev1Equations.All"/>.</summary>
    public IReadOnlyList<ToggleWidget> equationToggles { get; } =
        [.. Fev1Equations.All.Select(r => new ToggleWidget("equationToggle:" + r.Code, r.NameZh))];

    /// <summary>The chosen equation's name in the current language and the paper it comes from.</summary>
    public TextWidget equationSourceText { get; } = new("equationSourceText", "");

    private bool isUpdatingReferenceToggles;

    private void ConnectReferenceChoice()
    {
        var sex = new ToggleGroup();
        sexMaleToggle.Group = sex;
        sexFemaleToggle.Group = sex;
        sexMaleToggle.OnValueChanged.AddListener(on => OnSexToggleChanged(Player.SEX_MALE, on));
        sexFemaleToggle.OnValueChanged.AddListener(on => OnSexToggleChanged(Player.SEX_FEMALE, on));
        var equations = new ToggleGroup();
        for (var i = 0; i < equationToggles.Count; i++)
        {
            var row = Fev1Equations.All[i];
            equationToggles[i].Group = equations;
            equationToggles[i].OnValueChanged.AddListener(on => OnEquationToggleChanged(row, on));
        }
    }

    /// <summary>The toggles and the source line as the local player has them.</summary>
    private void RefreshReferenceChoice(Player? player)
    {
        isUpdatingReferenceToggles = true;
        sexMaleToggle.SetIsOnWithoutNotify(player?.sex == Player.SEX_MALE);
        sexFemaleToggle.SetIsOnWithoutNotify(player?.sex == Player.SEX_FEMALE);
        var chosen = Fev1Equations.For(Fev1Equations.FromCode(player?.fev1_equation));
        var isEng = language.isEng;
        for (var i = 0; i < equationToggles.Count; i++)
        {
            equationToggles[i].Label = Fev1Equations.All[i].Name(isEng);
            equationToggles[i].SetIsOnWithoutNotify(Fev1Equations.All[i] == chosen);
        }

        equationSourceText.Text = chosen.Name(isEng) + ": " + chosen.Source;
        isUpdatingReferenceToggles = false;
    }

    public void OnSexToggleChanged(string sex, bool on)
    {
        if (isUpdatingReferenceToggles || !on || LocalPlayer is not { } player || player.sex == sex) return;
        if (RefusedWhileLoading(player)) return;
        player.sex = sex;
        SaveReferenceChoice(player);
    }

    public void OnEquationToggleChanged(Fev1EquationRow row, bool on)
    {
        if (isUpdatingReferenceToggles || !on || LocalPlayer is not { } player) return;
        if (Fev1Equations.FromCode(player.fev1_equation) == row.Equation || RefusedWhileLoading(player)) return;
        player.fev1_equation = row.Code;
        SaveReferenceChoice(player);
    }

    /// <summary>After a profile from the server that lacked the sex or equation chosen here: the profile goes up with them.</summary>
    public void SendProfileToServer()
    {
        if (LocalPlayer is { } player) SaveEdited(player);
    }

    /// <summary>The report for the doctor, made by the insights.</summary>
    public void OnDoctorReportClick() => report?.OpenReportPopup();

    /// <summary>As every editor here, a choice waits for a running save or fetch (else the fetch would put the old one back): the toggles show the stored choice again.</summary>
    private bool RefusedWhileLoading(Player player)
    {
        if (!isLoading) return false;
        RefreshReferenceChoice(player);
        return true;
    }

    private void SaveReferenceChoice(Player player)
    {
        SaveEdited(player);
        // The FEV1 page shows the limits of the new choice when it is next drawn.
        fev1?.RefreshDisplay();
    }
}
