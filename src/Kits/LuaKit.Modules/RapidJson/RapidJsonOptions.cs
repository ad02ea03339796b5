namespace LuaKit.Modules.RapidJson;

/// <summary>The options table of <c>encode</c> and <c>dump</c>; every field defaults to false.</summary>
internal readonly record struct RapidJsonOptions(bool Pretty, bool SortKeys, bool EmptyTableAsArray);
