namespace SnapLoop.Platform.Tests.Core;

/// <summary>A list shared by reference: a copy made by Instantiate writes into the same journal.</summary>
public sealed class Journal : List<string>
{
}
