/*
 * Gives the script binding tests one class with many member shapes: fields, properties, events,
 * overloads, delegates, collections, optional arguments and members that throw. Most methods
 * return or change something simple, so a test can tell from the result which member was reached
 * and how its arguments were converted.
 */
namespace GameShell.Shell.Tests.Script;

/// <summary>A native class with the member shapes the binding must handle.</summary>
public sealed class BindingProbe
{
    public int count;
    public readonly int fixedCount = 3;
    public const int Limit = 9;
    public static readonly int Origin = 1;
    public string Label { get; set; } = "";
    public int Settled { get; private set; }
    public int Seed { get; init; }
    public string Named => "probe";
    /// <summary>
    /// Counts constructions across tests, so compare differences, not totals. The int constructor
    /// adds one by chaining to the parameterless one, while the string constructor throws without
    /// counting.
    /// </summary>
    public static int Created;
    public event Action<int>? Changed;

    public BindingProbe() => Created++;
    public BindingProbe(int count) : this() => this.count = count;
    public BindingProbe(string refusal) => throw new FormatException(refusal);
    /// <summary>
    /// Getter and setter throw different exception types, so a test can tell which accessor failed.
    /// </summary>
    public string Broken { get => throw new InvalidOperationException("cannot read"); set => throw new ArgumentException("cannot write " + value); }
    public string this[int slot] => throw new IndexOutOfRangeException("no slot " + slot);

    /// <summary>
    /// The returned word names the overload that was chosen, which shows how a script value was
    /// matched to a parameter type.
    /// </summary>
    public static string Pick(int value) => "int";
    public static string Pick(double value) => "double";
    public static string Pick(string value) => "string";
    /// <summary>Reads native memory the way a send of a script-encoded body does.</summary>
    public static byte[] Copy(IntPtr bytes, int length) { var copy = new byte[length]; System.Runtime.InteropServices.Marshal.Copy(bytes, copy, 0, length); return copy; }
    public static string Pick(BindingProbe value) => "probe";

    public static byte[] Echo(byte[] bytes) => bytes;
    public static int Sum(List<int> values) => values.Sum();
    public static int SumArray(int[] values) => values.Sum();
    public static string Join(string separator, params object[] parts) => string.Join(separator, parts);
    public static int Total(Dictionary<string, int> map) => map.Values.Sum();
    /// <summary>
    /// Yields two results at once: 7 gives false with half 3, and 8 gives true with half 4.
    /// </summary>
    public static bool TryHalf(int value, out int half) { half = value / 2; return value % 2 == 0; }
    public static int Apply(Func<int, int> f, int value) => f(value);
    public static void Each(Action<string> f, params string[] items) { foreach (var i in items) f(i); }
    public static void Unlisted(Func<int, int, int, int> f) { }
    public static object[] Pair(object a, object b) => [a, b];
    public static string Kind(object? value) => value?.GetType().Name ?? "null";
    public static string Kinds(string head, params object?[] values) => head + ":" + string.Join(",", values.Select(Kind));
    /// <summary>
    /// Each default shows in the text: Greet("A") gives "hello A x1 Monday -", where the dash
    /// stands for a null probe.
    /// </summary>
    public static string Greet(string name, string greeting = "hello", int times = 1, DayOfWeek day = DayOfWeek.Monday, BindingProbe? by = null) =>
        $"{greeting} {name} x{times} {day} {by?.count.ToString() ?? "-"}";
    public static void Fail(string message) => throw new InvalidOperationException(message);
    public int Bump() => ++count;
    /// <summary>
    /// The returned delegate keeps the captured value, so Adder(2) called with 3 gives 5.
    /// </summary>
    public static Func<int, int> Adder(int add) => x => x + add;
    /// <summary>
    /// Without subscribers this does nothing.
    /// </summary>
    public void Raise(int value) => Changed?.Invoke(value);
}
