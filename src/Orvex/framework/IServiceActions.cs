namespace Orvex.Framework;

/// <summary>A service component's list of records waiting for the main thread, seen without its service type.</summary>
internal interface IServiceActions
{
    /// <summary>Drops every waiting record without handling it, and every record appended later.</summary>
    void DropActions();
}
