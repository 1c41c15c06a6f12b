using Shell.Script;

// Writes the table of the script surface into the script author's guide, from what the shell
// actually exports; run from the repository root after changing the export list:
//   dotnet run --project tools/SurfaceDoc [-- GUIDE] [--check]
// --check writes nothing and exits with 1 when the guide's table is out of date.
var check = args.Contains("--check");
var guide = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? Path.Combine("docs", "scripting.md");
var text = File.ReadAllText(guide);
var updated = SurfaceTable.ReplaceIn(text, SurfaceTable.Markdown());
if (updated == text)
{
    Console.WriteLine(guide + ": the surface table is up to date");
    return 0;
}
if (check)
{
    Console.Error.WriteLine(guide + ": the surface table differs from the export list; run dotnet run --project tools/SurfaceDoc");
    return 1;
}
File.WriteAllText(guide, updated);
Console.WriteLine(guide + ": surface table written");
return 0;
