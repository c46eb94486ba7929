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
}
