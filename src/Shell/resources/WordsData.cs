namespace Shell.Resources;

/// <summary>One entry of the sensitive-word list (the JSON keys are the field names).</summary>
public sealed class WordsData
{
    public int id;
    public string word = "";
}
