namespace Sdks.CloudServices;

/// <summary>The start options of the cloud-services core: the environment the services run in.</summary>
public sealed class InitializationOptions
{
    /// <summary>The environment's name, or null for the services' default ("production").</summary>
    public string? EnvironmentName { get; private set; }

    /// <summary>Sets the environment's name and returns the options, for chaining.</summary>
    public InitializationOptions SetEnvironmentName(string environmentName)
    {
        EnvironmentName = environmentName;
        return this;
    }
}
