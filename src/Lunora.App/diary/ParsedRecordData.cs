namespace Lunora.App.Diary;

/// <summary>The answers read back from a compact record; every reader starts from these defaults.</summary>
public sealed class ParsedRecordData
{
    public List<int> symptom = [];

    public List<int> attack = [];

    public List<int> impact = [];

    public List<int> trigger = [];

    /// <summary>The chosen preventer option, -1 when none.</summary>
    public int preventer = -1;

    public int reliever = -1;

    /// <summary>The typed name of the "Other" preventer, unescaped; empty when none.</summary>
    public string preventerOther = "";

    public string relieverOther = "";

    /// <summary>
    /// The attack times and impacts a day can have: the wizard asks them only about its symptoms, so on a day
    /// without a symptom they are left over from an earlier pass (a day edited to "no symptoms") and count as none.
    /// </summary>
    public ParsedRecordData WithoutAnswersOfNoSymptom()
    {
        if (symptom.Count == 0)
        {
            attack = [];
            impact = [];
        }

        return this;
    }
}
