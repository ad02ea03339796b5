using AppKit;

namespace Orvex.Framework;

/// <summary>The layered configuration with the environment name it selects, and the tester and developer switches:
/// process-wide, kept across restarts.</summary>
/// <remarks>Main thread only; made and changed without a lock.</remarks>
internal sealed class EnvironmentConfiguration
{
    private CompositeConfiguration? _config;
    private CompositeConfiguration? _secrets;
    private string? _env;

    /// <summary>Run-time values, then "application.android.properties", then "application.properties"; built on
    /// first use, without the secret settings.</summary>
    /// <remarks>The composite is stored before the resources are read, so a resource that fails leaves it with the
    /// layers added before.</remarks>
    internal CompositeConfiguration Config
    {
        get
        {
            if (_config is not null) return _config;
            var config = new CompositeConfiguration();
            var secrets = new CompositeConfiguration();
            _config = config;
            _secrets = secrets;
            AddLayer(config, secrets, PropertiesConfiguration.LoadResource("application.properties"));
            AddLayer(config, secrets, PropertiesConfiguration.LoadResource("application.android.properties"));
            return config;
        }
    }

    /// <summary>The same layers with the secret settings in them, and a run-time layer of their own.</summary>
    internal CompositeConfiguration SecretConfig
    {
        get
        {
            _ = Config;
            return _secrets!;
        }
    }

    /// <summary>The environment name: read from "application.env" unless set; a name set is written into the run-time layer.</summary>
    internal string? Env
    {
        get
        {
            if (string.IsNullOrEmpty(_env)) _env = Config.GetString("application.env");
            return _env;
        }
        set
        {
            _env = value;
            Config.SetProperty("application.env", value ?? "");
        }
    }

    /// <summary>The configuration under "application." + <see cref="Env"/>; a new view on each access.</summary>
    internal IConfiguration EnvConfig => Config.Subset("application." + Env);

    /// <summary>Tester mode.</summary>
    internal bool Tester { get; set; }

    /// <summary>The developer page's "btn_new" switch.</summary>
    internal bool New { get; set; }

    /// <summary>Forgets the configuration, the name and both switches, as a new process would start.</summary>
    internal void Reset()
    {
        _config = null;
        _secrets = null;
        _env = null;
        Tester = false;
        New = false;
    }

    private static void AddLayer(CompositeConfiguration config, CompositeConfiguration secrets, IConfiguration layer)
    {
        secrets.AddConfiguration(layer);
        config.AddConfiguration(new SecretHidingConfiguration(layer));
    }
}
