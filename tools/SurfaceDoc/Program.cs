using Shell.Script;

// Writes what is made from the shell's export list: the guide's surface table, the Lua language
// server's definitions (content/types), content/.luarc.json and the shell globals of
// content/.luacheckrc. Run from the repository root after changing the export list:
//   dotnet run --project tools/SurfaceDoc [-- ROOT] [--check]
// --check writes nothing and exits with 1 when any of them is out of date.
var check = args.Contains("--check");
var root = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? ".";
var stale = 0;
foreach (var (path, text) in SurfaceFiles.Expected(root))
{
    var full = Path.Combine(root, path);
    if (File.Exists(full) && File.ReadAllText(full) == text)
    {
        continue;
    }
    stale++;
    if (check)
    {
        Console.Error.WriteLine(path + " differs from the export list; run dotnet run --project tools/SurfaceDoc");
        continue;
    }
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    File.WriteAllText(full, text);
    Console.WriteLine(path + " written");
}
if (stale == 0)
{
    Console.WriteLine("the files made from the export list are up to date");
}
return check && stale > 0 ? 1 : 0;
