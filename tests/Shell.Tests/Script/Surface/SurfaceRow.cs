using System.Runtime.CompilerServices;

namespace Shell.Tests.Script.Surface;

/// <summary>One row of the script surface table (SurfaceRows.txt): a class, one member, the access the scripts get, its type.</summary>
public sealed record SurfaceRow(string Group, string Class, string Member, string Access, string Type, int Line)
{
    public override string ToString() => Class + (Member == "-" ? "" : "." + Member) + " (" + Access + (Type == "-" ? "" : " " + Type) + ")";

    /// <summary>Every row of the table, in file order.</summary>
    public static IReadOnlyList<SurfaceRow> All { get; } = Load();

    private static List<SurfaceRow> Load([CallerFilePath] string source = "")
    {
        var path = Path.Combine(Path.GetDirectoryName(source)!, "SurfaceRows.txt");
        if (!File.Exists(path))
        {
            path = Path.Combine(AppContext.BaseDirectory, "SurfaceRows.txt");
        }
        var rows = new List<SurfaceRow>();
        var number = 0;
        foreach (var line in File.ReadLines(path))
        {
            number++;
            var text = line.Trim();
            if (text.Length == 0 || text.StartsWith('#'))
            {
                continue;
            }
            var cells = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (cells.Length != 5)
            {
                throw new FormatException("SurfaceRows.txt:" + number + ": five columns expected: " + text);
            }
            rows.Add(new SurfaceRow(cells[0], cells[1], cells[2], cells[3], cells[4], number));
        }
        return rows;
    }
}
