using System.Runtime.CompilerServices;
using Shell.App;

namespace Shell.Tests;

internal static class TestSetup
{
    /// <summary>The CDN base every test sees: GlobalDefine reads it once, at its first use.</summary>
    public const string Oss = "https://cdn.example.com/game/";

    [ModuleInitializer]
    internal static void Init()
    {
        if (ShellConfig.OssPath.Length == 0)
        {
            ShellConfig.OssPath = Oss;
        }
    }
}
