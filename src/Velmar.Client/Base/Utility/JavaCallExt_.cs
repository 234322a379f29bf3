using Velmar.Engine;

namespace Velmar;

/// <summary>Calls on the Java bridge's class and object handles; a failing call raises the bridge's error.</summary>
public static class JavaCallExt_
{
    /// <summary>Calls the static method without arguments and returns its result as a Java object handle.</summary>
    public static JavaObjectHandle? CallStaticReturnJavaObject(this JavaClassHandle javaClass, string methodName) =>
        javaClass.CallStatic<JavaObjectHandle>(methodName);

    /// <summary>Calls the static method with <paramref name="args"/> and returns its result as a Java object handle.</summary>
    public static JavaObjectHandle? CallStaticReturnJavaObject(this JavaClassHandle javaClass, string methodName, params object?[] args) =>
        javaClass.CallStatic<JavaObjectHandle>(methodName, args);

    /// <summary>Calls the method, without result, with one argument: <paramref name="args"/> as a Java byte array.</summary>
    public static void CallByte(this JavaObjectHandle javaObj, string methodName, byte[] args) =>
        javaObj.Call(methodName, new object?[] { args });
}
