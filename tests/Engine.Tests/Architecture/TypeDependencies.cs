/*
 * Finds which types of an assembly its own types use, by reflection over declarations and by
 * decoding the IL of method bodies. Of creates one Reader per type; ReadType walks the declaration
 * and its members, and the types met on the way go through Use, which takes them apart and adds
 * those of the user's assembly to one shared list. IL has no markers between instructions, so each
 * operand must be skipped by its exact size or later bytes would be taken for opcodes. Nested
 * types are users in their own right, and a caller that wants the outer type follows
 * DeclaringType.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Engine.Tests.Architecture;

/// <summary>One use of a type of the same assembly: the user, where the use sits, and the type used.</summary>
public readonly record struct TypeDependency(Type User, string Where, Type Used)
{
    public override string ToString() => $"{User.FullName} ({Where}) -> {Used.FullName}";
}

/// <summary>
/// Every type of an assembly that each of its types uses, read the way the runtime sees them: base types,
/// interfaces, generic arguments and constraints, attributes (with their type arguments), fields, properties,
/// events, method signatures, locals, catch clauses, and every type, method and field token in method bodies.
/// Only uses of types of the same assembly are reported; compiler-made nested types (closures, state machines)
/// count as their outer type's namespace.
/// </summary>
public static class TypeDependencies
{
    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so their uses are not
    /// reported again for derived types.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Keyed by the opcode's signed 16-bit value. Two-byte opcodes have 0xFE as their high byte and
    /// so a negative key, which ReadBody builds in the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static IReadOnlyList<TypeDependency> Of(Assembly assembly) => Of(assembly.GetTypes());

    /// <summary>
    /// Only the given types are read as users, but the types they use may lie outside the set.
    /// Nested types must be in the set themselves, since reading a type does not descend into them.
    /// </summary>
    public static IReadOnlyList<TypeDependency> Of(IEnumerable<Type> types)
    {
        var found = new List<TypeDependency>();
        foreach (var type in types)
            new Reader(type, found).ReadType();
        return found;
    }

    private sealed class Reader(Type user, List<TypeDependency> found)
    {
        /// <summary>
        /// Place and type pairs already reported for this user: two calls of one method in the same
        /// body give one entry, while the same type in two members gives two.
        /// </summary>
        private readonly HashSet<(string, Type)> _seen = new();

        public void ReadType()
        {
            // An interface has no base type; Use ignores the null.
            Use(user.BaseType, "base type");
            foreach (var face in user.GetInterfaces())
                Use(face, "interface");
            ReadGenericParameters(user.IsGenericTypeDefinition ? user.GetGenericArguments() : [], "type parameter");
            ReadAttributes(user.GetCustomAttributesData(), "attribute");
            foreach (var member in user.GetMembers(Declared))
                ReadMember(member);
        }

        private void ReadMember(MemberInfo member)
        {
            // Done before the switch so that members without a case there, such as nested types,
            // still have their attributes read.
            ReadAttributes(member.GetCustomAttributesData(), $"attribute of {member.Name}");
            switch (member)
            {
                case FieldInfo field:
                    Use(field.FieldType, $"field {field.Name}");
                    break;
                case PropertyInfo property:
                    Use(property.PropertyType, $"property {property.Name}");
                    foreach (var index in property.GetIndexParameters())
                        Use(index.ParameterType, $"indexer {property.Name}");
                    break;
                case EventInfo evt:
                    Use(evt.EventHandlerType, $"event {evt.Name}");
                    break;
                // Property and event accessors are listed as methods too, so their bodies are read
                // through this case.
                case MethodBase method:
                    ReadMethod(method);
                    break;
            }
        }

        private void ReadMethod(MethodBase method)
        {
            string where = $"{(method.IsConstructor ? "constructor" : "method " + method.Name)}";
            if (method is MethodInfo info)
            {
                Use(info.ReturnType, $"{where} returns");
                ReadAttributes(info.ReturnParameter.GetCustomAttributesData(), $"{where} return attribute");
            }
            foreach (var parameter in method.GetParameters())
            {
                Use(parameter.ParameterType, $"{where} parameter {parameter.Name}");
                ReadAttributes(parameter.GetCustomAttributesData(), $"{where} parameter {parameter.Name} attribute");
            }
            if (method.IsGenericMethodDefinition)
                ReadGenericParameters(method.GetGenericArguments(), $"{where} type parameter");
            var body = method.GetMethodBody();
            // Abstract and extern methods have no IL; their signature has been read by now.
            if (body is null)
                return;
            foreach (var local in body.LocalVariables)
                Use(local.LocalType, $"{where} local");
            foreach (var clause in body.ExceptionHandlingClauses)
            {
                // Finally, fault and filter clauses name no exception type, so only typed catches
                // are asked for one.
                if (clause.Flags == ExceptionHandlingClauseOptions.Clause)
                    Use(clause.CatchType, $"{where} catch");
            }
            ReadBody(method, body.GetILAsByteArray() ?? [], where);
        }

        /// <summary>
        /// Steps through the instructions with at on the next unread byte: first the opcode, then
        /// its operand, which is resolved if it is a metadata token and skipped otherwise.
        /// </summary>
        private void ReadBody(MethodBase method, byte[] il, string where)
        {
            var module = method.Module;
            // Tokens inside generic code may refer to type parameters, which ResolveMember can
            // resolve only when given the arguments of the enclosing type and method.
            var typeArguments = user.IsGenericType ? user.GetGenericArguments() : null;
            var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
            int at = 0;
            while (at < il.Length)
            {
                short value = il[at++];
                // 0xFE announces a two-byte opcode: the bytes FE 01 become 0xFE01, which is -511
                // as a short and the key of ceq.
                if (value == 0xFE)
                    value = unchecked((short)(0xFE00 | il[at++]));
                // Without a known opcode the operand length is unknown too, so the rest of the
                // body could not be read; throwing keeps uses from being lost silently.
                if (!s_opCodes.TryGetValue(value, out var op))
                    throw new InvalidOperationException($"Unknown IL opcode 0x{value:X} in {user.FullName}.{method.Name} at {at - 1}.");
                switch (op.OperandType)
                {
                    case OperandType.InlineType:
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineTok:
                        int token = BitConverter.ToInt32(il, at);
                        UseMember(module.ResolveMember(token, typeArguments, methodArguments), $"{where} body: {op.Name}");
                        at += 4;
                        break;
                    case OperandType.InlineSwitch:
                        // The operand is a count followed by that many 4-byte targets: three cases
                        // take 4 + 12 = 16 bytes.
                        int cases = BitConverter.ToInt32(il, at);
                        at += 4 + 4 * cases;
                        break;
                    default:
                        at += OperandSize(op.OperandType);
                        break;
                }
            }
        }

        /// <summary>
        /// Counts the types in a member's signature as well as its declaring type, because the
        /// calling code depends on them without naming them. The member name is appended to the
        /// place, as in "method Run body: call Touch".
        /// </summary>
        private void UseMember(MemberInfo? member, string where)
        {
            switch (member)
            {
                case Type type:
                    Use(type, where);
                    break;
                case FieldInfo field:
                    Use(field.DeclaringType, $"{where} {field.Name}");
                    Use(field.FieldType, $"{where} {field.Name}");
                    break;
                case MethodBase method:
                    Use(method.DeclaringType, $"{where} {method.Name}");
                    if (method is MethodInfo info)
                        Use(info.ReturnType, $"{where} {method.Name}");
                    foreach (var parameter in method.GetParameters())
                        Use(parameter.ParameterType, $"{where} {method.Name}");
                    // In Count<HighThing>() the type argument can be found only here, as it is in
                    // neither the return type nor the parameters.
                    if (method.IsGenericMethod)
                    {
                        foreach (var argument in method.GetGenericArguments())
                            Use(argument, $"{where} {method.Name}");
                    }
                    break;
            }
        }

        private void ReadGenericParameters(Type[] parameters, string where)
        {
            foreach (var parameter in parameters)
            {
                foreach (var constraint in parameter.GetGenericParameterConstraints())
                    Use(constraint, $"{where} {parameter.Name} constraint");
            }
        }

        private void ReadAttributes(IList<CustomAttributeData> attributes, string where)
        {
            foreach (var attribute in attributes)
            {
                Use(attribute.AttributeType, where);
                foreach (var argument in attribute.ConstructorArguments.Concat(attribute.NamedArguments.Select(n => n.TypedValue)))
                    UseArgument(argument, where);
            }
        }

        /// <summary>
        /// A typeof argument holds a Type, and an array argument holds a list of further arguments,
        /// read recursively. For other values, such as enums, only the argument's own type counts.
        /// </summary>
        private void UseArgument(CustomAttributeTypedArgument argument, string where)
        {
            Use(argument.ArgumentType, where);
            if (argument.Value is Type type)
                Use(type, where);
            else if (argument.Value is IEnumerable<CustomAttributeTypedArgument> items)
            {
                foreach (var item in items)
                    UseArgument(item, where);
            }
        }

        /// <summary>
        /// Reduces a type to plain definitions before recording it. List&lt;HighThing[]&gt; splits
        /// into List&lt;&gt;, dropped as a type of another assembly, and HighThing[], which comes
        /// down to HighThing.
        /// </summary>
        private void Use(Type? type, string where)
        {
            if (type is null)
                return;
            // Arrays, pointers and by-ref types are wrappers; the recursion peels off one layer at
            // a time.
            if (type.HasElementType)
            {
                Use(type.GetElementType(), where);
                return;
            }
            // A type parameter is no use in itself; its constraints are read by
            // ReadGenericParameters.
            if (type.IsGenericParameter)
                return;
            // False for a generic definition, so the call with the definition below goes on to be
            // recorded instead of recursing forever.
            if (type.IsConstructedGenericType)
            {
                Use(type.GetGenericTypeDefinition(), where);
                foreach (var argument in type.GetGenericArguments())
                    Use(argument, where);
                return;
            }
            if (type.Assembly == user.Assembly && _seen.Add((where, type)))
                found.Add(new TypeDependency(user, where, type));
        }

        /// <summary>
        /// Covers operands that ReadBody does not handle itself; token and switch operands never
        /// get here. ShortInlineR, despite its name, is a 4-byte float and takes the last case.
        /// </summary>
        private static int OperandSize(OperandType operand) => operand switch
        {
            OperandType.InlineNone => 0,
            OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
            OperandType.InlineVar => 2,
            OperandType.InlineI8 or OperandType.InlineR => 8,
            // Branch targets, 32-bit constants, strings and signatures.
            _ => 4,
        };
    }
}
