using Raylib_cs;

namespace PlayerBuild.Tests;

internal static class Screenshots
{
    /// <summary>
    /// How far two screenshots of the same screen are apart: the mean difference of the colour
    /// channels, 0 (the same) to 1. Different sizes are a failure of their own.
    /// </summary>
    public static unsafe double Difference(string a, string b)
    {
        var first = Raylib.LoadImage(a);
        var second = Raylib.LoadImage(b);
        try
        {
            Assert.True(first.Width > 0 && second.Width > 0, "a screenshot did not load: " + a + ", " + b);
            Assert.True(first.Width == second.Width && first.Height == second.Height,
                "the screenshots differ in size: " + first.Width + "x" + first.Height + " and " + second.Width + "x" + second.Height);
            var p = Raylib.LoadImageColors(first);
            var q = Raylib.LoadImageColors(second);
            try
            {
                double sum = 0;
                var n = first.Width * first.Height;
                for (var i = 0; i < n; i++)
                {
                    sum += Math.Abs(p[i].R - q[i].R) + Math.Abs(p[i].G - q[i].G) + Math.Abs(p[i].B - q[i].B);
                }
                return sum / (n * 3.0 * 255.0);
            }
            finally
            {
                Raylib.UnloadImageColors(p);
                Raylib.UnloadImageColors(q);
            }
        }
        finally
        {
            Raylib.UnloadImage(first);
            Raylib.UnloadImage(second);
        }
    }
}
