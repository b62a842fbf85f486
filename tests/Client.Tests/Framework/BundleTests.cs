/*
 * Pins down how XBundle stores and reads typed values, how XContext shares a bundle, and how the
 * assertion and dictionary helpers behave. The typed reads and the mismatches are tables of
 * delegates: each row supplies a step that stores and a step that reads, and one theory runs them
 * on a fresh bundle. The remaining tests cover replacing against adding, callbacks, and the exact
 * messages of failed assertions.
 */
namespace Quiz.Client.Tests.Framework;

public class BundleTests
{
    /// <summary>
    /// Both enumerations give the number 23 to different names, so a value stored as one can be
    /// read as the other through its number.
    /// </summary>
    private enum EFirst { None = 0, TwentyThree = 23 }
    private enum ESecond { None = 0, Other = 23 }

    /// <summary>
    /// Each row holds a label, a store step, a read step and the expected value. The rows that
    /// store nothing fix the defaults for absent keys, and the last shows that a stored null also
    /// reads as the default, even through a getter of another type.
    /// </summary>
    public static TheoryData<string, Action<XBundle>, Func<XBundle, object?>, object?> TypedReads => new()
    {
        { "int", b => b.SetInt("k", -5), b => b.GetInt("k"), -5 },
        { "uint", b => b.SetUint("k", 5u), b => b.GetUint("k"), 5u },
        { "float", b => b.SetFloat("k", 0.5f), b => b.GetFloat("k"), 0.5f },
        { "bool", b => b.SetBool("k", true), b => b.GetBool("k"), true },
        { "string", b => b.SetString("k", "x"), b => b.GetString("k"), "x" },
        { "int as enum", b => b.SetInt("k", 23), b => b.GetEnum<EFirst>("k"), EFirst.TwentyThree },
        { "enum as int", b => b.SetEnum("k", EFirst.TwentyThree), b => b.GetInt("k"), 23 },
        { "enum as other enum", b => b.SetEnum("k", EFirst.TwentyThree), b => b.GetEnum<ESecond>("k"), ESecond.Other },
        { "enum as itself", b => b.SetEnum("k", EFirst.TwentyThree), b => b.GetValue<EFirst>("k"), EFirst.TwentyThree },
        { "list by interface", b => b.SetValue("k", new List<int> { 1 }), b => b.GetValue<IList<int>>("k")!.Count, 1 },
        { "missing int", _ => { }, b => b.GetInt("k"), 0 },
        { "missing bool", _ => { }, b => b.GetBool("k"), false },
        { "missing string is no text", _ => { }, b => b.GetString("k"), null },
        { "missing enum", _ => { }, b => b.GetEnum<EFirst>("k"), EFirst.None },
        { "empty value", b => b.SetString("k", null), b => b.GetInt("k"), 0 },
    };

    [Theory]
    [MemberData(nameof(TypedReads))]
    public void TypedReadGivesStoredValueOrDefault(string name, Action<XBundle> store, Func<XBundle, object?> read, object? expected)
    {
        var bundle = XBundle.Create();
        store(bundle);
        // Equals on boxed values compares type as well as number, so an int 5 would not pass for a
        // uint 5. The label goes into the message because the delegates say little about which row
        // failed.
        Assert.True(Equals(expected, read(bundle)), $"{name}: expected {expected}, read {read(bundle)}");
    }

    /// <summary>
    /// Values are not converted between kinds, even where the number would fit: a stored int 5
    /// cannot be read as a uint. Enumerations pair with int only, so a uint read as an enumeration
    /// fails too.
    /// </summary>
    public static TheoryData<string, Action<XBundle>, Action<XBundle>> Mismatches => new()
    {
        { "int as uint", b => b.SetInt("k", 5), b => b.GetUint("k") },
        { "uint as int", b => b.SetUint("k", 5), b => b.GetInt("k") },
        { "bool as int", b => b.SetBool("k", true), b => b.GetInt("k") },
        { "float as int", b => b.SetFloat("k", 1), b => b.GetInt("k") },
        { "text as int", b => b.SetString("k", "5"), b => b.GetInt("k") },
        { "uint as enum", b => b.SetUint("k", 5), b => b.GetEnum<EFirst>("k") },
        { "int as bundle", b => b.SetInt("k", 5), b => b.GetBundle("k") },
        { "bundle as callback", b => b.SetBundle("k", XBundle.Create()), b => b.GetCalllback("k") },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void ReadOfAnotherKindFails(string name, Action<XBundle> store, Action<XBundle> read)
    {
        var bundle = XBundle.Create();
        store(bundle);
        // Any exception is caught first and its type tested afterwards, so that a wrong type is
        // reported with the row's label.
        Assert.True(Assert.ThrowsAny<Exception>(() => read(bundle)) is InvalidCastException, name);
    }

    [Fact]
    public void TypedSettersReplaceAndGenericSetterOnlyAdds()
    {
        var bundle = XBundle.Create();
        bundle.SetString("A", "x");
        bundle.SetString("A", "y");
        // The generic setter leaves an existing key alone, so 42 is dropped and "y" remains.
        bundle.SetValue("A", 42);
        Assert.Equal("y", bundle.GetString("A"));

        // A typed setter replaces the value even when the old one was of another type, here text
        // by an int.
        bundle.SetInt("A", 3);
        Assert.Equal(3, bundle.GetInt("A"));

        bundle.SetValue("B", "first");
        bundle.SetValue("B", "second");
        Assert.Equal("first", bundle.GetValue<string>("B"));
        // Keys are case-sensitive: "B" was stored, "b" was not.
        Assert.False(bundle.ContainsKey("b"));
    }

    [Fact]
    public void CallbacksAreCheckedAndReadBack()
    {
        var bundle = XBundle.Create();
        var ran = false;
        bundle.SetCallback("Confirm", () => ran = true);
        bundle.GetCalllback("Confirm")!();
        Assert.True(ran);

        // A null callback is refused before anything is stored, so the key must still be absent
        // afterwards.
        var e = Assert.Throws<XAssertException>(() => bundle.SetCallback("Other", null));
        Assert.Equal("callback is null", e.Message);
        Assert.False(bundle.ContainsKey("Other"));
    }

    [Fact]
    public void GetEnumOfANonEnumerationFails()
    {
        // The bundle is empty, so the failure comes from checking the type argument and not from a
        // stored value. A missing key does not hide the mistake behind a default.
        var e = Assert.Throws<XAssertException>(() => XBundle.Create().GetEnum<int>("k"));
        Assert.Equal("GetEnum Type Int32 is error.", e.Message);
    }

    [Fact]
    public void ContextSharesItsBundle()
    {
        var bundle = XBundle.Create();
        var context = XContext.Create("MainPanel", bundle);
        // One write goes through the bundle and the next through the context. Each is then read
        // from the other side, which works only if both hold the same instance.
        bundle.SetBool("Refresh", true);
        context.Bundle!.SetInt("GameId", 7);

        Assert.True(context.Bundle.GetBool("Refresh"));
        Assert.Equal(7, bundle.GetInt("GameId"));
        Assert.Same(bundle, context.Body);
        Assert.Equal("Context MainPanel", context.ToString());
        // A context created without a bundle still gets one, so callers can write to it at once.
        Assert.NotNull(XContext.Create("LoginPanel").Bundle);
    }
}

/// <summary>
/// Covers the assertion helpers, which throw XAssertException, and the dictionary helpers, which
/// return the map so that calls can be chained.
/// </summary>
public class AssertionAndMapTests
{
    [Fact]
    public void AssertionsFailWithTheirMessage()
    {
        Assert.Equal("assert is false", Assert.Throws<XAssertException>(() => ObjectExtension.Assert(false)).Message);
        Assert.Equal("Push is error by viewName : X",
            Assert.Throws<XAssertException>(() => this.Assert(false, "Push is error by viewName : {0}", "X")).Message);
        Assert.Equal("object is null", Assert.Throws<XAssertException>(() => ((object?)null).AssertNotNull()).Message);
        // Formatting "{1}" without arguments would throw, so passing here shows that the message
        // is built only when the condition is false.
        this.Assert(true, "never formatted {1}");
        // Index 1 needs a second argument and only one is given, so the formatting error surfaces
        // in place of the assertion's own exception.
        Assert.Throws<FormatException>(() => this.Assert(false, "bad {1}", "only one"));
    }

    [Fact]
    public void MapOperationsKeepOrReplace()
    {
        IDictionary<string, int> map = new Dictionary<string, int>();
        // By its class: the runtime's own TryAdd of the same shape would be taken otherwise.
        DictionaryExtension.TryAdd(DictionaryExtension.TryAdd(map, "a", 1), "a", 2);
        // The inner call added 1, and the outer call found the key present and kept it instead of
        // storing 2.
        Assert.Equal(1, map["a"]);
        map.AddOrReplace("a", 3);
        Assert.Equal(3, map["a"]);
        Assert.Equal(0, map.TryGet("missing"));
        // The second removal finds no key and must pass quietly.
        map.TryRemove("a").TryRemove("a");
        Assert.Empty(map);
    }
}
