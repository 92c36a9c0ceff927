using System.Reflection;
using System.Reflection.Emit;

namespace Tickroom.Testing;

/// <summary>Emits small code modules, which unlike a referenced project can only be reached by loading them.</summary>
public static class ModuleImage
{
    /// <summary>A module whose one type has a static method <c>Version</c> that returns the given text.</summary>
    public static byte[] Library(string name, string version) =>
        Build(name, module => AddVersion(module, name, version));

    /// <summary>
    /// A module with one static method, which takes the version of the library <paramref name="uses"/> and returns
    /// what <paramref name="then"/> makes of "<paramref name="version"/>+that version".
    /// </summary>
    /// <param name="then">A public static method of one string.</param>
    public static byte[] Program(string typeName, string methodName, string version, string uses, MethodInfo then) =>
        Build("Program", module =>
        {
            MethodInfo libraryVersion = null!;
            Build(uses, library => libraryVersion = AddVersion(library, uses, ""));

            AddMethod(module, typeName, methodName, then.ReturnType, code =>
            {
                code.Emit(OpCodes.Ldstr, version + "+");
                code.Emit(OpCodes.Call, libraryVersion);
                code.Emit(OpCodes.Call, new Func<string, string, string>(string.Concat).Method);
                code.Emit(OpCodes.Call, then);
            });
        });

    /// <summary>A module with one class, derived from the given one and adding nothing to it.</summary>
    public static byte[] Subclass(string typeName, Type parent) =>
        Build(typeName, module => module.DefineType(typeName, TypeAttributes.Public, parent).CreateType());

    private static byte[] Build(string name, Action<ModuleBuilder> fill)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        fill(assembly.DefineDynamicModule(name));
        var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }

    private static MethodInfo AddVersion(ModuleBuilder module, string typeName, string version) =>
        AddMethod(module, typeName, "Version", typeof(string), code => code.Emit(OpCodes.Ldstr, version));

    private static MethodInfo AddMethod(
        ModuleBuilder module, string typeName, string methodName, Type result, Action<ILGenerator> body)
    {
        TypeBuilder type = module.DefineType(typeName, TypeAttributes.Public);
        MethodBuilder method =
            type.DefineMethod(methodName, MethodAttributes.Public | MethodAttributes.Static, result, []);
        ILGenerator code = method.GetILGenerator();
        body(code);
        code.Emit(OpCodes.Ret);
        type.CreateType();
        return method;
    }
}
