namespace Shell.Resources;

/// <summary>The kind of a load record; releasing with <see cref="ReleaseType.clear"/> keeps <see cref="ui"/> records.</summary>
public enum ResType
{
    sprite = 1,
    texture = 2,
    particle = 3,
    model = 4,
    ui = 5,
    other = 6,
}
