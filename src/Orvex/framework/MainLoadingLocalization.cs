namespace Orvex.Framework;

/// <summary>One language's launcher texts, shown before any content is downloaded; each text is a format string.</summary>
[Serializable]
public class MainLoadingLocalization
{
    /// <summary>The language code of the entry, or "default".</summary>
    public string? id;

    /// <summary>Upper tip while the version check runs.</summary>
    public string? remote_version;

    /// <summary>Tip while the content is checked.</summary>
    public string? check_update;

    /// <summary>Progress text of the bundle download.</summary>
    public string? downloading;

    /// <summary>Text shown when a download failed.</summary>
    public string? download_error;

    /// <summary>Text shown when the update has finished.</summary>
    public string? finish_update;

    /// <summary>Text of the no-network page.</summary>
    public string? no_internet_connection;

    /// <summary>Confirmation button of the message box.</summary>
    public string? message_box_ok;

    /// <summary>Retry button of the message box.</summary>
    public string? message_box_retry;

    /// <summary>Title of the language page.</summary>
    public string? language_title;

    /// <summary>Tip of the language page.</summary>
    public string? language_tip;

    /// <summary>The text of the field named exactly <paramref name="name"/>, or null when no field has that name or it is unset.</summary>
    internal string? FieldText(string name) => name switch
    {
        nameof(id) => id,
        nameof(remote_version) => remote_version,
        nameof(check_update) => check_update,
        nameof(downloading) => downloading,
        nameof(download_error) => download_error,
        nameof(finish_update) => finish_update,
        nameof(no_internet_connection) => no_internet_connection,
        nameof(message_box_ok) => message_box_ok,
        nameof(message_box_retry) => message_box_retry,
        nameof(language_title) => language_title,
        nameof(language_tip) => language_tip,
        _ => null,
    };
}
