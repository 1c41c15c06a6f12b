namespace PlayerBuild.Tests;

/// <summary>Every test of the published builds shares one publish.</summary>
[CollectionDefinition(Name)]
public sealed class PlayerBuildCollection : ICollectionFixture<PublishedBuilds>
{
    public const string Name = "published builds";
}
