/// <summary>The record the GUID panel logs as JSON: one member "GUID".</summary>
[Serializable]
public class Statistics
{
    /// <summary>The GUID text; empty until set.</summary>
    public string GUID = "";
}
