namespace Orvex.DevServer;

/// <summary>One accepted event upload.</summary>
/// <param name="Id">The upload's number, in order of arrival.</param>
/// <param name="UniqueId">The install id the upload was signed with.</param>
/// <param name="Timestamp">The upload's signed time stamp, Unix seconds.</param>
/// <param name="EventCount">How many events the upload carried.</param>
/// <param name="StoredCount">How many of them were new and stored; the rest had been stored before.</param>
public sealed record StoredUpload(long Id, string UniqueId, long Timestamp, int EventCount, int StoredCount);
