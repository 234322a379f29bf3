/*
 * Exercises the call extensions of JavaClassHandle against a .NET class registered under a Java
 * class name. JavaCallTarget records its calls in a static list, from which the test reads which
 * member ran, with which arguments and in what order.
 */
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Utility;

/// <summary>A Java class of the desktop bridge for the call extensions.</summary>
public sealed class JavaCallTarget
{
    /// <summary>
    /// Shared by the whole process, so the test clears it before its first call.
    /// </summary>
    public static readonly List<string> Calls = new();
    public static JavaCallTarget Create() { Calls.Add("create"); return new JavaCallTarget(); }
    public static JavaCallTarget Named(string name, int n) { Calls.Add($"named {name} {n}"); return new JavaCallTarget { Tag = name }; }
    public static void Fails() => throw new InvalidOperationException("boom");
    public string Tag = "";
    public void write(byte[] data) => Calls.Add($"write {Tag} {Convert.ToHexString(data)}");
}

[Collection(RuntimeCollection.Name)]
public class JavaCallExtTests
{
    [Fact]
    public void The_extensions_call_through_the_bridge_and_raise_its_errors()
    {
        JavaCallTarget.Calls.Clear();
        using var e = new TestEngine();
        JavaBridge.RegisterClass<JavaCallTarget>("com.velmar.test.Target");
        using var cls = new JavaClassHandle("com.velmar.test.Target");
        var plain = cls.CallStaticReturnJavaObject("Create")!;
        var named = cls.CallStaticReturnJavaObject("Named", "b", 2)!;
        Assert.IsType<JavaCallTarget>(plain.Target);
        Assert.Equal("b", ((JavaCallTarget)named.Target).Tag);
        // The byte array must arrive as one argument; the hex text in the record shows both bytes
        // in order.
        named.CallByte("write", [0x01, 0xAB]);
        Assert.Equal(["create", "named b 2", "write b 01AB"], JavaCallTarget.Calls);
        // The target's own exception and a missing method surface as the same exception type.
        Assert.Throws<JavaCallException>(() => cls.CallStaticReturnJavaObject("Fails"));
        Assert.Throws<JavaCallException>(() => cls.CallStaticReturnJavaObject("Missing", 1));
        Assert.Throws<JavaCallException>(() => named.CallByte("nothing", []));
    }
}
