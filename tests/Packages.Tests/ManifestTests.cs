using System.Text;
using Packages.Bundles;
using Packages.Manifest;

namespace Packages.Tests;

/// <summary>Manifest names, signatures and the bundle container against bad input.</summary>
public sealed class ManifestTests
{
    [Theory]
    [InlineData("ab12.bundle", true)]
    [InlineData("DefaultPackage_1.0.json", true)]
    [InlineData("../x.bundle", false)]
    [InlineData("a/b.bundle", false)]
    [InlineData("a\\b.bundle", false)]
    [InlineData("/abs.bundle", false)]
    [InlineData("C:x.bundle", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("a\0b", false)]
    public void Only_bare_file_names_are_safe(string name, bool safe) => Assert.Equal(safe, PackageManifest.IsSafeFileName(name));

    [Fact]
    public void A_signature_verifies_only_for_the_signed_bytes_and_key()
    {
        var (priv, pub) = ManifestSigning.CreateKeyPair();
        var data = "{\"a\":1}"u8.ToArray();
        var sig = Encoding.ASCII.GetBytes(ManifestSigning.Sign(priv, data));
        ManifestSigning.Verify(pub, data, sig);

        var other = ManifestSigning.CreateKeyPair().PublicKey;
        var changed = "{\"a\":2}"u8.ToArray();
        foreach (var (key, bytes, signature) in new[] { (other, data, sig), (pub, changed, sig), (pub, data, "AAAA"u8.ToArray()), ("", data, sig), ("not base64!", data, sig) })
        {
            Assert.Throws<ManifestException>(() => ManifestSigning.Verify(key, bytes, signature));
        }
    }

    [Theory]
    [InlineData("""{"FormatVersion":1,"PackageName":"P","PackageVersion":"1","Bundles":[{"Name":"b","FileName":"x.bundle","Size":1,"CRC32":"zz","SHA256":""}],"Assets":[]}""", "bad size or hash")]
    [InlineData("""{"FormatVersion":1,"PackageName":"P","PackageVersion":"1","Bundles":[],"Assets":[{"Address":"a","Bundle":3}]}""", "bad bundle index")]
    [InlineData("""{"FormatVersion":1,"PackageName":"P","PackageVersion":"../1","Bundles":[],"Assets":[]}""", "not a valid version")]
    [InlineData("""{"FormatVersion":9,"PackageName":"P","PackageVersion":"1"}""", "format 9")]
    [InlineData("""not json""", "not valid JSON")]
    public void Damaged_manifests_are_refused_with_a_reason(string json, string reason)
    {
        var ex = Assert.Throws<ManifestException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Bundles_round_trip_and_damaged_ones_fail_cleanly()
    {
        var big = new byte[50_000];
        var text = Encoding.UTF8.GetBytes(new string('x', 10_000));
        var file = BundleFile.Write([new BundleEntry("a/one.bin", big), new BundleEntry("b/two.txt", text)]);
        var reader = BundleFile.Open(file);
        Assert.Equal(big, reader.Read("a/one.bin"));
        Assert.Equal(text, reader.Read("b/two.txt"));
        Assert.Null(reader.Read("c"));
        Assert.True(file.Length < big.Length, "zeros and repeated text compress");

        Assert.Throws<InvalidDataException>(() => BundleFile.Open(file[..20]));
        Assert.Throws<InvalidDataException>(() => BundleFile.Open(file[..(file.Length - 5)]));
        Assert.Throws<InvalidDataException>(() => BundleFile.Open("nope"u8.ToArray()));
        var flipped = (byte[])file.Clone();
        flipped[^10] ^= 0xFF;
        Assert.Throws<InvalidDataException>(() => BundleFile.Open(flipped).Read("b/two.txt"));
    }
}
