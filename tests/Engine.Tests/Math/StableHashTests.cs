/*
 * Pins StableHash to exact values, so that hashes stay the same between runs, unlike the
 * randomised string hashes of .NET. Strings, numbers, vectors and rotations are covered; the
 * composite hashes are built from component hashes, which makes them depend on component order.
 */
namespace Engine.Tests.MathTests;

public class StableHashTests
{
    [Theory]
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    [InlineData("Hollowmark", 0xB2D8F7AFu)]
    // Non-ASCII: hashed per UTF-16 code unit, not per UTF-8 byte.
    [InlineData("Ω", 0xAC0D6404u)]
    [InlineData("héllo wörld", 0xD3B1DEC6u)]
    [InlineData("😀", 0xCB31C4B8u)]
    public void Strings_hash_to_fixed_fnv1a_values(string text, uint expected)
    {
        Assert.Equal(expected, StableHash.OfUInt(text));
        // Both forms carry the same 32 bits; the unchecked cast lets values above int.MaxValue
        // become negative.
        Assert.Equal(unchecked((int)expected), StableHash.Of(text));
    }

    [Fact]
    public void Empty_string_is_the_offset_basis() =>
        Assert.Equal(unchecked((int)2166136261u), StableHash.Of(""));

    [Fact]
    public void Null_string_is_rejected() =>
        Assert.Throws<ArgumentNullException>(() => StableHash.Of((string)null!));

    [Fact]
    public void Combine_is_fixed_and_order_sensitive()
    {
        Assert.Equal(unchecked((int)0x9E3779B9u), StableHash.Combine(0, 0));
        // The value agrees with a ^ (b + 0x9E3779B9 + (a << 6) + (a >> 2)), which here is 1 ^
        // 0x9E3779FB.
        Assert.Equal(unchecked((int)0x9E3779FAu), StableHash.Combine(1, 2));
        Assert.NotEqual(StableHash.Combine(1, 2), StableHash.Combine(2, 1));
    }

    [Fact]
    public void Float_hash_normalises_signed_zero_and_nan()
    {
        Assert.Equal(StableHash.Of(0f), StableHash.Of(-0f));
        // A NaN whose bits differ from float.NaN, so hashing the raw bits would tell the two
        // apart.
        float otherNaN = BitConverter.Int32BitsToSingle(unchecked((int)0xFFC00001));
        Assert.Equal(StableHash.Of(float.NaN), StableHash.Of(otherNaN));
        Assert.Equal(0x3F800000, StableHash.Of(1f));
        Assert.NotEqual(StableHash.Of(1f), StableHash.Of(-1f));
    }

    [Fact]
    public void Double_hash_normalises_signed_zero_and_nan()
    {
        Assert.Equal(StableHash.Of(0d), StableHash.Of(-0d));
        double otherNaN = BitConverter.Int64BitsToDouble(unchecked((long)0xFFF8000000000123UL));
        Assert.Equal(StableHash.Of(double.NaN), StableHash.Of(otherNaN));
        // These are the upper 32 bits of 1d; its lower 32 bits are zero.
        Assert.Equal(0x3FF00000, StableHash.Of(1d));
    }

    [Fact]
    public void Vector_and_rotation_hashes_follow_their_components()
    {
        Assert.Equal(StableHash.Of(new Vector3(0f, 1f, 2f)), StableHash.Of(new Vector3(-0f, 1f, 2f)));
        Assert.NotEqual(StableHash.Of(new Vector3(1f, 2f, 3f)), StableHash.Of(new Vector3(3f, 2f, 1f)));
        // Folds x, y, z and then w, whose value of 1 contributes the bits 0x3F800000.
        Assert.Equal(
            StableHash.Combine(StableHash.Combine(StableHash.Combine(0, 0), 0), 0x3F800000),
            StableHash.Of(Quaternion.identity));
    }
}
