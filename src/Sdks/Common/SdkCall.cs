namespace Sdks;

/// <summary>One call into a stand-in, or one callback out of it, as the journal keeps it.</summary>
/// <param name="Sequence">Order of the entry within the engine's run.</param>
/// <param name="Operation">What happened, such as "attribution.pause" or "adMediation.load".</param>
/// <param name="Detail">Its arguments or result, with tokens left out.</param>
/// <param name="ThreadId">The managed id of the thread it happened on.</param>
/// <param name="OnMainThread">Whether that was the engine's main thread.</param>
public sealed record SdkCall(long Sequence, string Operation, string Detail, int ThreadId, bool OnMainThread);
