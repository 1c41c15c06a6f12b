using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>Where the default font comes from: the program's own fonts before the system's.</summary>
public sealed class DefaultFontLookupTests : IDisposable
{
    private const string SystemDejaVu = "/usr/share/fonts/truetype/dejavu";
    private const string SystemDroid = "/usr/share/fonts/truetype/droid";

    private readonly string _fonts = Directory.CreateTempSubdirectory("program-fonts-").FullName;

    public void Dispose() => Directory.Delete(_fonts, recursive: true);

    [Fact]
    public void The_programs_fonts_win_over_the_systems()
    {
        // A monospaced face under the regular face's name tells which folder the font came from.
        File.Copy(Path.Combine(SystemDejaVu, "DejaVuSansMono.ttf"), Path.Combine(_fonts, "DejaVuSans.ttf"));
        File.Copy(Path.Combine(SystemDroid, "DroidSansFallbackFull.ttf"), Path.Combine(_fonts, "DroidSansFallbackFull.ttf"));

        var font = Font.LoadDefault([_fonts], [SystemDejaVu, SystemDroid]);

        Assert.Equal(font.Advance('i', FontStyle.Normal, 16), font.Advance('M', FontStyle.Normal, 16));
        Assert.True(font.HasCharacter('确'));
    }

    [Fact]
    public void What_the_program_lacks_comes_from_the_system()
    {
        var font = Font.LoadDefault([_fonts], [SystemDejaVu, SystemDroid]);

        Assert.NotEqual(font.Advance('i', FontStyle.Normal, 16), font.Advance('M', FontStyle.Normal, 16));
        Assert.True(font.HasCharacter('确'));
        Assert.NotNull(font.Bold);
    }
}
