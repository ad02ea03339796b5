namespace LuaKit.TestTypes;

/// <summary>A class with one member of each kind the bindings expose.</summary>
public class Calculator
{
    public Calculator() { }

    public Calculator(int total) => Total = total;

    public static double Add(double a, double b) => a + b;

    public static string Pick(int x) => "int";
    public static string Pick(double x) => "double";
    public static string Pick(string? s) => "string";
    public static string Pick(Calculator c) => "Calculator";

    // Two strings choose the overload with two string parameters, as in C#.
    public static string Text(string key, params object?[]? args) => $"key {key} [{string.Join(",", args ?? [])}]";
    public static string Text(string language, string key, params object?[]? args) => $"language {language} key {key} [{string.Join(",", args ?? [])}]";

    public static int Instances { get; set; }

    public const int Limit = 99;

    public int Total { get; set; }

    public string Label = "calc";

    public readonly int Fixed = 7;

    public Mode Mode { get; set; } = Mode.Soft;

    public List<string> Names = new() { "a", "b" };

    public Dictionary<string, int> Scores = new() { ["x"] = 1 };

    public int[] Numbers = { 1, 2, 3 };

    public Calculator Self => this;

    public int this[int i] => i * 10;

    public int AddTo(int v) => Total += v;

    public bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public bool Split(string text, out string head, out string tail)
    {
        int at = text.IndexOf(' ');
        head = at < 0 ? text : text[..at];
        tail = at < 0 ? "" : text[(at + 1)..];
        return at >= 0;
    }

    public int Broken => throw new InvalidOperationException("no value");

    public string Track(string name, string? user = null, int flag = 2, bool now = false) => $"{name}|{user ?? "nil"}|{flag}|{now}";

    public int Sum(params int[] values) => values.Sum();

    public void Fail() => throw new InvalidOperationException("bad state");

    public string? LastNote { get; private set; }

    public void Note(string text) => LastNote = text;

    public string Note(int code) => LastNote = "#" + code;

    public event Action<int>? Changed;

    public void Raise(int v) => Changed?.Invoke(v);

    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;

    public string Apply(Func<int, string> f) => f(21);

    public int CountItems(List<string> items) => items.Count;

    public T Echo<T>(T value) where T : class => value;

    public byte[] Reverse(byte[] data) => data.Reverse().ToArray();

    public long Wide(long x) => x;

    public string Describe(Point p) => $"{p.X},{p.Y}";

    public static Task<int> AnswerLater(TaskCompletionSource<int> source) => source.Task;

    public static Calculator MakeHidden() => new Hidden();

    public string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.Name;
    }

    public static int Difference(Calculator a, Calculator b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a.Total - b.Total;
    }

    // A null that is not the caller's argument: its own fault, which stays a C# exception.
    public string Relay(string? text) => NameOf(null!);

    public static string Through(Func<string> f) => f();
}
