using System.Text;

namespace Scripts.Bench;

/// <summary>The workload: 1,000 modules of 2 KiB each, as a content folder and as plain files.</summary>
public static class ScriptFiles
{
    public const int Count = 1000;
    public const int Size = 2048;

    public static string Name(int i) => "Gen/m" + i.ToString("D4");

    /// <summary>A module of exactly <see cref="Size"/> bytes that registers itself in the global table "mods".</summary>
    public static byte[] Code(int i)
    {
        var text = new StringBuilder();
        text.Append("local M = { id = ").Append(i).Append(" }\n");
        var f = 0;
        while (text.Length < Size - 200)
        {
            text.Append("function M.f").Append(f).Append("(a, b) local s = a or 0 for k = 1, (b or 3) do s = s + k * ").Append(f + 1).Append(" end return s end\n");
            f++;
        }
        text.Append("mods = mods or {}\nmods[#mods + 1] = M\nreturn M\n");
        // A comment line in front brings the file to its exact size.
        var pad = Size - text.Length - 1;
        text.Insert(0, "--" + new string('x', pad - 2) + "\n");
        var bytes = Encoding.ASCII.GetBytes(text.ToString());
        return bytes;
    }
}
