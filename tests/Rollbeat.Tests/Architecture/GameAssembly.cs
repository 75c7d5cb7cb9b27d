/*
 * Answers the architecture tests' questions about the compiled game by reflection, so they check
 * what the code really uses, not its using lines. A test walks Types, maps each type to a folder
 * through its namespace, and asks ReferencedBy for the types it depends on. ReferencedBy gathers
 * these from declarations, then has IlOperands walk each method body's bytes for the members named
 * there. Nothing here changes after the static fields are filled.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Rollbeat.Tests.Architecture;

/// <summary>The game assembly read as its folders: each type's folder and the types its code refers to.</summary>
internal static class GameAssembly
{
    public static readonly Assembly Game = typeof(Rollbeat.Platform.World).Assembly;

    /// <summary>The folder under src/Rollbeat a namespace stands for ("Rollbeat.Gameplay" is gameplay), or null outside the game.</summary>
    public static string? FolderOf(string? ns)
    {
        // The dot keeps out a namespace that only begins with the same letters, such as
        // "RollbeatX".
        if (ns == null || !(ns == "Rollbeat" || ns.StartsWith("Rollbeat.", StringComparison.Ordinal))) return null;
        var parts = ns.Split('.');
        // "Rollbeat.Platform.Raylib" gives "platform", as deeper parts are dropped; plain
        // "Rollbeat" gives "", the root folder, which is not the same as null.
        return parts.Length < 2 ? "" : parts[1].ToLowerInvariant();
    }

    /// <summary>
    /// The assembly check comes first because the tests' own namespaces also start with "Rollbeat."
    /// and would otherwise pass for game folders.
    /// </summary>
    public static string? FolderOf(Type t) => t.Assembly == Game ? FolderOf(Outermost(t).Namespace) : null;

    public static Type Outermost(Type t) { while (t.DeclaringType != null) t = t.DeclaringType; return t; }

    /// <summary>
    /// Nested and private types are included, so the bodies of lambdas and iterators, which live in
    /// nested types, are scanned too.
    /// </summary>
    public static IEnumerable<Type> Types() => Game.GetTypes();

    public static bool IsCompilerMade(Type t)
    {
        // Walks outwards because a type nested in a generated one need not carry the attribute
        // itself.
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    private const BindingFlags Everything = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Every type a type's declarations and code name: base types, members' types and the operands of its IL.</summary>
    public static HashSet<Type> ReferencedBy(Type t)
    {
        var found = new HashSet<Type>();
        void Add(Type? x)
        {
            if (x == null) return;
            // Arrays, by-ref types and pointers are peeled to their element: Foo[] counts as Foo.
            if (x.HasElementType) { Add(x.GetElementType()); return; }
            if (x.IsGenericParameter) return;
            if (!found.Add(x)) return;
            // A constructed type is kept along with its arguments: List<Foo> adds both List<Foo>
            // and Foo.
            if (x.IsGenericType) foreach (var a in x.GetGenericArguments()) Add(a);
        }
        Add(t.BaseType);
        foreach (var i in t.GetInterfaces()) Add(i);
        foreach (var f in t.GetFields(Everything)) Add(f.FieldType);
        foreach (var p in t.GetProperties(Everything)) Add(p.PropertyType);
        foreach (var e in t.GetEvents(Everything)) Add(e.EventHandlerType);
        var bodies = t.GetMethods(Everything).Cast<MethodBase>().Concat(t.GetConstructors(Everything));
        foreach (var m in bodies)
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            var body = m.GetMethodBody();
            // Abstract and extern methods have no IL; their signature has been added by now.
            if (body == null) continue;
            foreach (var v in body.LocalVariables) Add(v.LocalType);
            foreach (var member in IlOperands(m, body.GetILAsByteArray() ?? Array.Empty<byte>()))
            {
                switch (member)
                {
                    case Type ty: Add(ty); break;
                    case MethodBase mb:
                        Add(mb.DeclaringType);
                        if (mb is MethodInfo { IsGenericMethod: true } g) foreach (var a in g.GetGenericArguments()) Add(a);
                        break;
                    case FieldInfo fi: Add(fi.DeclaringType); Add(fi.FieldType); break;
                }
            }
        }
        return found;
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The members and types an IL body names (calls, field accesses, type tokens).</summary>
    private static IEnumerable<MemberInfo> IlOperands(MethodBase m, byte[] il)
    {
        // Tokens inside generic code may stand for type parameters, which resolve only with these
        // arguments as context.
        var typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // Two-byte opcodes start with 0xFE and are keyed as signed shorts: FE 01 becomes
            // 0xFE01, which is -511.
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[i++]));
            // Without the opcode its operand size is unknown, so the walk cannot find the next
            // instruction and ends.
            if (!OpCodesByValue.TryGetValue(value, out var op)) yield break;
            // Operand bytes to step over. A switch holds a count and then that many 4-byte
            // targets, so 3 cases take 4 + 4 * 3 = 16.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo? member = null;
                try { member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (member != null) yield return member;
            }
            // Runs even when the token did not resolve; otherwise operand bytes would be read as
            // opcodes.
            i += size;
        }
    }
}
