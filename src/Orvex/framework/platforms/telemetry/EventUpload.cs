namespace Orvex.Framework.Platforms;

/// <summary>One signed event upload as it goes out: the address with its signature and the JSON body.</summary>
internal sealed record EventUpload(string Url, string Body);
