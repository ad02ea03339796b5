namespace EndToEnd.Tests.Support;

/// <summary>Tests that measure what a game does in real time on a quiet machine (the sample's ball meets its gate only
/// when no frame is far longer than usual): run after the side-by-side tests, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunAloneCollection
{
    public const string Name = "run alone";
}
