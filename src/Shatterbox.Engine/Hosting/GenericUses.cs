using System.Reflection;
using System.Reflection.Emit;

namespace Shatterbox.Engine.Hosting;

/// <summary>The closed generic types and generic-method instantiations a method body names (a
/// <c>PriorityQueue&lt;GameObject, (double, long)&gt;</c> it calls, an <c>Array.Resize&lt;Node&gt;</c>).
/// Their code is compiled per instantiation on first call, so preparing a type's own methods leaves
/// them out; reading the body's tokens finds them.</summary>
internal static class GenericUses
{
    private static readonly OpCode[] oneByte = new OpCode[0x100];
    private static readonly OpCode[] twoByte = new OpCode[0x100];

    static GenericUses()
    {
        foreach (FieldInfo field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode code) continue;
            ushort value = (ushort)code.Value;
            if (code.Size == 1) oneByte[value] = code;
            else twoByte[value & 0xFF] = code;
        }
    }

    /// <summary>Adds to <paramref name="types"/> and <paramref name="methods"/> what <paramref name="method"/>
    /// names that is generic and fully closed. Bodies that cannot be read add nothing.</summary>
    public static void Collect(MethodBase method, ISet<Type> types, ISet<MethodBase> methods)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            return;
        }
        if (il is null) return;
        Module module = method.Module;
        Type[]? typeArguments = method.DeclaringType is { IsGenericType: true } owner ? owner.GetGenericArguments() : null;
        Type[]? methodArguments = method is MethodInfo { IsGenericMethod: true } ? method.GetGenericArguments() : null;

        for (int at = 0; at < il.Length;)
        {
            OpCode code = il[at] == 0xFE && at + 1 < il.Length ? twoByte[il[at + 1]] : oneByte[il[at]];
            if (code.Size == 0) return; // not an opcode: not a body we can walk
            at += code.Size;
            int operandSize = OperandSize(code.OperandType, il, at);
            if (operandSize < 0 || at + operandSize > il.Length) return; // not a body we can walk
            if (code.OperandType is OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok or OperandType.InlineField)
            {
                int token = BitConverter.ToInt32(il, at);
                try
                {
                    Note(module.ResolveMember(token, typeArguments, methodArguments), types, methods);
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or MissingMemberException or BadImageFormatException or FileNotFoundException)
                {
                    // A reference that does not resolve here is left to compile on first use.
                }
            }
            at += operandSize;
        }
    }

    private static void Note(MemberInfo? member, ISet<Type> types, ISet<MethodBase> methods)
    {
        switch (member)
        {
            case Type type:
                NoteType(type, types);
                break;
            case MethodBase called:
                if (called.DeclaringType is { } declaring) NoteType(declaring, types);
                if (called is MethodInfo { IsGenericMethod: true } && !called.ContainsGenericParameters) methods.Add(called);
                break;
            case FieldInfo field:
                if (field.DeclaringType is { } fieldOwner) NoteType(fieldOwner, types);
                NoteType(field.FieldType, types);
                break;
        }
    }

    private static void NoteType(Type type, ISet<Type> types)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (!type.IsGenericType || type.ContainsGenericParameters || !types.Add(type)) return;
        foreach (Type argument in type.GetGenericArguments()) NoteType(argument, types);
    }

    /// <summary>Bytes of the operand following the opcode at <paramref name="at"/>; −1 for an unknown opcode.</summary>
    private static int OperandSize(OperandType kind, byte[] il, int at) => kind switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length && BitConverter.ToInt32(il, at) is >= 0 and < 1 << 20 and int cases ? 4 + 4 * cases : -1,
        OperandType.InlineBrTarget or OperandType.InlineField or OperandType.InlineI or OperandType.InlineMethod
            or OperandType.InlineSig or OperandType.InlineString or OperandType.InlineTok or OperandType.InlineType
            or OperandType.ShortInlineR => 4,
        _ => -1,
    };
}
