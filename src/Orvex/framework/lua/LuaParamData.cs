namespace Orvex.Framework.LuaBridge;

/// <summary>One entry of a script's property header: its tag, type text, name and default text.</summary>
public class LuaParamData
{
    /// <summary>"@cs" or "@lua".</summary>
    public string Tag = "";

    /// <summary>The type text as the header writes it.</summary>
    public string TypeText = "";

    /// <summary>The parameter's name.</summary>
    public string ParamName = "";

    /// <summary>The default text, or null when the header gives none.</summary>
    public string? ParamDefaultValue;
}
