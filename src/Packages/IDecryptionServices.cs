namespace Packages;

/// <summary>Turns the stored bytes of an encrypted bundle file back into the plain bundle.</summary>
public interface IDecryptionServices
{
    /// <summary>The plain bytes of a bundle file, given its file name and stored bytes.</summary>
    byte[] Decrypt(string fileName, byte[] stored);
}
