/*
 * Turns reflection data into folder edges. Of walks the types of an assembly: UsedBy yields the
 * raw types each one mentions, TouchedBy adds those found by decoding the IL of its method bodies,
 * and Expand breaks arrays and closed generics into plain types that FolderOf can map to a folder.
 * All then merges in the edges read from source. Both results hold one edge per ordered folder
 * pair, sorted ordinally, so the list comes out in a stable order. The opcode table is the only
 * shared state and is not changed after it is built.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace FiveHands.Tests.Architecture;

/// <summary>
/// Which folder of the game library uses which, read from the compiled types: signatures,
/// fields, locals and every member a method body touches; <see cref="SourceConstantUses"/> adds
/// what compiled code does not show. A folder is the namespace after "FiveHands.", one level
/// per dot: FiveHands.Platform.Engine is platform/engine, a sub-folder of platform.
/// </summary>
public static class FolderDependencies
{
    /// <summary>One folder edge with the first pair of types that makes it.</summary>
    public sealed record Edge(string From, string To, string FromType, string ToType)
    {
        public override string ToString() => $"{From} -> {To} ({FromType} uses {ToType})";
    }

    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so two-byte opcodes have negative keys: ceq, bytes
    /// FE 01, is 0xFE01, or -511 as a short. TouchedBy must build its lookup value the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// DeclaredOnly keeps an inherited member from being charged to the derived type's folder; the
    /// base type itself still counts, through BaseType.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Every folder edge of <paramref name="assembly"/>, one per folder pair.</summary>
    public static IReadOnlyList<Edge> Of(Assembly assembly)
    {
        var edges = new Dictionary<(string, string), Edge>();
        foreach (Type type in assembly.GetTypes())
        {
            string? from = FolderOf(type, assembly);
            if (from is null) continue;
            foreach (Type used in UsedBy(type))
            {
                foreach (Type leaf in Expand(used))
                {
                    string? to = FolderOf(leaf, assembly);
                    // Only an exact match is dropped: platform/rooms using platform stays an edge,
                    // because a sub-folder is a folder of its own.
                    if (to is null || to == from) continue;
                    // Outermost names the enclosing type, so code in a nested type, such as a
                    // lambda's closure class, is reported under a name found in the source.
                    edges.TryAdd((from, to), new Edge(from, to, Outermost(type).FullName!, Outermost(leaf).FullName!));
                }
            }
        }
        return edges.Values.OrderBy(e => e.From, StringComparer.Ordinal).ThenBy(e => e.To, StringComparer.Ordinal).ToList();
    }

    /// <summary>Every folder edge of <paramref name="assembly"/>: the compiled ones and those only its source shows.</summary>
    public static IReadOnlyList<Edge> All(Assembly assembly)
    {
        var edges = Of(assembly).ToDictionary(e => (e.From, e.To));
        // TryAdd lets a compiled edge win over a source edge for the same pair, since it names the
        // using type and not just a namespace and file.
        foreach (Edge e in SourceConstantUses.Of(assembly, SourceConstantUses.LibrarySources())) edges.TryAdd((e.From, e.To), e);
        return edges.Values.OrderBy(e => e.From, StringComparer.Ordinal).ThenBy(e => e.To, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Null for types of other assemblies and types without a namespace, which callers take as "no
    /// edge".
    /// </summary>
    public static string? FolderOf(Type type, Assembly assembly) =>
        type.Assembly == assembly && type.Namespace is { } ns ? FolderOfNamespace(ns) : null;

    /// <summary>The folder of a namespace of the game library (platform/engine), or null outside it.</summary>
    public static string? FolderOfNamespace(string ns) =>
        ns.StartsWith("FiveHands.", StringComparison.Ordinal) ? ns["FiveHands.".Length..].Replace('.', '/').ToLowerInvariant() : null;

    private static Type Outermost(Type type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        return type;
    }

    /// <summary>
    /// Dictionary&lt;string, CardInfo[]&gt; gives Dictionary&lt;,&gt;, string and CardInfo: the
    /// generic definition first, then each argument expanded in turn, with the array reduced to its
    /// element type.
    /// </summary>
    private static IEnumerable<Type> Expand(Type type)
    {
        if (type.HasElementType)
        {
            foreach (Type t in Expand(type.GetElementType()!)) yield return t;
            yield break;
        }
        if (type.IsGenericParameter) yield break;
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            yield return type.GetGenericTypeDefinition();
            foreach (Type arg in type.GetGenericArguments())
                foreach (Type t in Expand(arg)) yield return t;
            yield break;
        }
        yield return type;
    }

    private static IEnumerable<Type> UsedBy(Type type)
    {
        if (type.BaseType is { } b) yield return b;
        // GetInterfaces also returns interfaces that come from the base type, so those count for
        // this type too.
        foreach (Type i in type.GetInterfaces()) yield return i;
        foreach (FieldInfo f in type.GetFields(Declared)) yield return f.FieldType;
        foreach (PropertyInfo p in type.GetProperties(Declared)) yield return p.PropertyType;
        foreach (EventInfo e in type.GetEvents(Declared)) if (e.EventHandlerType is { } h) yield return h;
        foreach (MethodBase m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) yield return mi.ReturnType;
            foreach (ParameterInfo p in m.GetParameters()) yield return p.ParameterType;
            MethodBody? body;
            // Failing to read a body skips only that body; the return and parameter types are
            // already yielded. Abstract methods have no body and give null.
            try { body = m.GetMethodBody(); }
            catch (Exception) { continue; }
            if (body is null) continue;
            foreach (LocalVariableInfo local in body.LocalVariables) yield return local.LocalType;
            foreach (Type t in TouchedBy(m, body)) yield return t;
        }
    }

    // The types behind every method, field and type token of a method body.
    private static IEnumerable<Type> TouchedBy(MethodBase method, MethodBody body)
    {
        byte[]? il = body.GetILAsByteArray();
        if (il is null) yield break;
        // A token inside generic code may refer to type parameters, and resolving it needs the
        // generic arguments of the declaring type and method as context.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            // 0xFE is the prefix of the two-byte opcodes; any other byte is an opcode by itself.
            short value = il[at] == 0xFE && at + 1 < il.Length ? (short)(0xFE00 | il[at + 1]) : il[at];
            // Without the opcode the operand's length is unknown, so the rest of the body cannot
            // be decoded and is left unread.
            if (!OpCodesByValue.TryGetValue(value, out OpCode op)) yield break;
            at += op.Size;
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                {
                    int token = BitConverter.ToInt32(il, at);
                    // Advanced before resolving, so a token that fails to resolve is passed over
                    // and the scan goes on at the next instruction.
                    at += 4;
                    MemberInfo? member = null;
                    try { member = method.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (Exception) { }
                    switch (member)
                    {
                        case Type t: yield return t; break;
                        case FieldInfo f:
                            if (f.DeclaringType is { } fd) yield return fd;
                            yield return f.FieldType;
                            break;
                        case MethodBase m:
                            if (m.DeclaringType is { } md) yield return md;
                            if (m is MethodInfo mi) yield return mi.ReturnType;
                            // For a call such as Get<CardInfo>(), the type argument may appear
                            // nowhere but in the call itself.
                            if (m.IsGenericMethod && !m.IsGenericMethodDefinition)
                                foreach (Type g in m.GetGenericArguments()) yield return g;
                            break;
                    }
                    break;
                }
                case OperandType.InlineSwitch:
                    // A switch holds a 4-byte count and then one 4-byte target per case: three
                    // cases take 4 + 4 * 3 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: at += 1; break;
                case OperandType.InlineVar: at += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: at += 8; break;
                // The remaining operand kinds, among them long branches, int and float constants
                // and string tokens, take 4 bytes. A wrong size here would make operand bytes be
                // read as opcodes.
                default: at += 4; break;
            }
        }
    }
}
