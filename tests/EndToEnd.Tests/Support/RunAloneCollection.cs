namespace EndToEnd.Tests.Support;

/// <summary>Tests that need a quiet machine: the sample's ball meets its gate only when no frame is far longer than
/// usual, and the run script's windowed game, drawn in software beside other games, has been seen to wait minutes for
/// its online services. They run after the side-by-side tests, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunAloneCollection
{
    public const string Name = "run alone";
}
