namespace Shell.Tests.Script.Guide;

/// <summary>
/// The vectors and the rotation give a script what a game uses, under the names the guide gives,
/// and none of the platform's numerics plumbing (SIMD masks, unsafe loads, estimates).
/// </summary>
[Collection("engine")]
public sealed class VectorSurfaceTests
{
    [Fact]
    public void Vectors_do_what_a_game_needs_from_the_class_table_and_the_value()
    {
        using var folder = ScriptFolder.CodeMap();
        using var state = folder.NewState();
        state.DoString("""
            local function near(a, b) return math.abs(a - b) < 1e-4 end
            local a, b = Vector2(3, 4), Vector2.UnitX
            assert(a.X == 3 and a.Y == 4 and near(a:Length(), 5) and a:LengthSquared() == 25)
            assert(near(Vector2.Normalize(a):Length(), 1) and near(Vector2.Distance(a, b), math.sqrt(20)))
            assert(Vector2.Dot(a, b) == 3 and Vector2.Cross(b, Vector2.UnitY) == 1)
            assert(Vector2.Lerp(Vector2.Zero, a, 0.5) == Vector2(1.5, 2))
            assert(Vector2.Min(a, b) == Vector2(1, 0) and Vector2.Max(a, b) == a)
            assert(Vector2.Clamp(Vector2(9, -9), Vector2.Zero, Vector2.One) == Vector2(1, 0))
            assert(near(Vector2.Angle(Vector2.UnitX, Vector2.UnitY), 90) and near(Vector2.Angle(a, a), 0))
            assert(Vector2.Angle(Vector2.Zero, a) == 0)
            assert(a + b == Vector2(4, 4) and a - b == Vector2(2, 4) and a * 2 == Vector2(6, 8) and -a == Vector2(-3, -4))
            local c = Vector3(1, 2, 3)
            assert(c.Z == 3 and Vector3.Cross(Vector3.UnitX, Vector3.UnitY) == Vector3.UnitZ)
            assert(near(Vector3.Angle(Vector3.UnitX, Vector3(-1, 0, 0)), 180))
            assert(Quaternion.Identity.W == 1 and Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0) == Quaternion.Identity)
            """, "=vectors");
    }

    [Theory]
    [InlineData("Vector2", "AllBitsSet")]
    [InlineData("Vector2", "ConditionalSelect")]
    [InlineData("Vector2", "LoadUnsafe")]
    [InlineData("Vector2", "MultiplyAddEstimate")]
    [InlineData("Vector3", "AllBitsSet")]
    [InlineData("Vector3", "FusedMultiplyAdd")]
    [InlineData("Vector3", "Shuffle")]
    [InlineData("Quaternion", "CreateFromRotationMatrix")]
    [InlineData("System.Guid", "AllBitsSet")]
    [InlineData("Provider", "_development")]
    public void Plumbing_is_not_on_the_class_table(string cls, string member)
    {
        using var folder = ScriptFolder.CodeMap();
        using var state = folder.NewState();
        Assert.True(state.Eval<bool>("return " + cls + "." + member + " == nil"), cls + "." + member + " is still exported");
    }

    [Fact]
    public void A_vector_value_has_no_copy_or_index_plumbing()
    {
        using var folder = ScriptFolder.CodeMap();
        using var state = folder.NewState();
        Assert.True(state.Eval<bool>("local v = Vector3(1, 2, 3) return v.CopyTo == nil and v.WithElement == nil and Color(1, 0, 0, 1).Deconstruct == nil"));
    }
}
