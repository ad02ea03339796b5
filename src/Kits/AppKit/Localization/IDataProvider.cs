namespace AppKit;

/// <summary>A source of localized texts: the texts of one culture by key.</summary>
public interface IDataProvider
{
    /// <summary>Reads the texts of <paramref name="culture"/>; bad content fails naming the file and line.</summary>
    IReadOnlyDictionary<string, string> Load(Culture culture);
}
