namespace Sdks.CloudServices;

/// <summary>The cloud-services core failed to start.</summary>
public sealed class CloudServicesException(string message) : Exception(message);
