using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Baraholka.Architecture.Tests;

/// Which of an assembly's own types each of its types refers to, read from the compiled
/// assembly: base types, interfaces, attributes, members' signatures and every type, method and
/// field a method body names. Nested and compiler-made types (lambdas' closures, state machines)
/// count as the type they sit in, so a lambda's reference is its method's reference. A constant
/// is copied into the code that reads it and leaves no reference behind, so the namespaces a
/// type's source file imports (its `using` lines, kept in the assembly's debugging symbols) count
/// too: each import stands for the namespace's types, told as the namespace itself; and so does
/// a type's qualified name in its source files (`Admin.AdminEndpoints.Root` read for a constant).
public sealed class TypeReferences
{
    private readonly Dictionary<string, HashSet<string>> _references;

    private TypeReferences(string assemblyName, Dictionary<string, HashSet<string>> references)
    {
        AssemblyName = assemblyName;
        _references = references;
    }

    public string AssemblyName { get; }

    /// Full names of the assembly's top-level types.
    public IEnumerable<string> Types => _references.Keys;

    /// The assembly's own top-level types that one of them refers to (never itself).
    public IReadOnlySet<string> Of(string type) => _references[type];

    public static TypeReferences Read(string assemblyPath)
    {
        using var module = ModuleDefinition.ReadModule(assemblyPath, new ReaderParameters { ReadSymbols = true });
        var own = new HashSet<string>(module.Types.Select(t => t.FullName), StringComparer.Ordinal);
        var namespaces = new HashSet<string>(module.Types.Select(t => t.Namespace), StringComparer.Ordinal);
        var references = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var sources = new QualifiedNames(own, namespaces);
        foreach (var type in module.Types)
        {
            var found = new HashSet<string>(StringComparer.Ordinal);
            var documents = new HashSet<string>(StringComparer.Ordinal);
            var reader = new Reader(module, own, namespaces, found, documents);
            reader.Type(type);
            foreach (var document in documents)
                found.UnionWith(sources.In(document));
            found.Remove(type.FullName);
            references[type.FullName] = found;
        }
        return new TypeReferences(module.Assembly.Name.Name, references);
    }

    private sealed class Reader(ModuleDefinition module, HashSet<string> own, HashSet<string> namespaces,
        HashSet<string> found, HashSet<string> documents)
    {
        public void Type(TypeDefinition type)
        {
            Add(type.BaseType);
            foreach (var implemented in type.Interfaces)
                Add(implemented.InterfaceType);
            Attributes(type);
            GenericParameters(type);
            foreach (var field in type.Fields)
            {
                Add(field.FieldType);
                Attributes(field);
            }
            foreach (var property in type.Properties)
            {
                Add(property.PropertyType);
                Attributes(property);
            }
            foreach (var @event in type.Events)
                Add(@event.EventType);
            foreach (var method in type.Methods)
                Method(method);
            foreach (var nested in type.NestedTypes)
                Type(nested);
        }

        private void Method(MethodDefinition method)
        {
            Add(method.ReturnType);
            Attributes(method);
            GenericParameters(method);
            foreach (var parameter in method.Parameters)
            {
                Add(parameter.ParameterType);
                Attributes(parameter);
            }
            foreach (var overridden in method.Overrides)
                Add(overridden);
            for (var scope = method.DebugInformation?.Scope?.Import; scope is not null; scope = scope.Parent)
                foreach (var target in scope.Targets)
                    if (target.Kind == ImportTargetKind.ImportNamespace && namespaces.Contains(target.Namespace))
                        found.Add(target.Namespace + ".*");
            if (!method.HasBody)
                return;
            foreach (var point in method.DebugInformation?.SequencePoints ?? [])
                documents.Add(point.Document.Url);
            foreach (var variable in method.Body.Variables)
                Add(variable.VariableType);
            foreach (var handler in method.Body.ExceptionHandlers)
                Add(handler.CatchType);
            foreach (var instruction in method.Body.Instructions)
            {
                switch (instruction.Operand)
                {
                    case TypeReference named: Add(named); break;
                    case MethodReference called: Add(called); break;
                    case FieldReference field: Add(field.DeclaringType); Add(field.FieldType); break;
                    case CallSite site: Add(site.ReturnType); foreach (var p in site.Parameters) Add(p.ParameterType); break;
                }
            }
        }

        private void Add(MethodReference method)
        {
            Add(method.DeclaringType);
            Add(method.ReturnType);
            foreach (var parameter in method.Parameters)
                Add(parameter.ParameterType);
            if (method is GenericInstanceMethod generic)
                foreach (var argument in generic.GenericArguments)
                    Add(argument);
        }

        private void GenericParameters(IGenericParameterProvider provider)
        {
            foreach (var parameter in provider.GenericParameters)
                foreach (var constraint in parameter.Constraints)
                    Add(constraint.ConstraintType);
        }

        private void Attributes(ICustomAttributeProvider provider)
        {
            foreach (var attribute in provider.CustomAttributes)
            {
                Add(attribute.AttributeType);
                // typeof(X) given to an attribute (a JSON context's [JsonSerializable(typeof(X))]).
                foreach (var argument in attribute.ConstructorArguments)
                    if (argument.Value is TypeReference named)
                        Add(named);
            }
        }

        private void Add(TypeReference? type)
        {
            while (type is not null)
            {
                switch (type)
                {
                    case GenericParameter:
                        return;
                    case GenericInstanceType generic:
                        foreach (var argument in generic.GenericArguments)
                            Add(argument);
                        type = generic.ElementType;
                        continue;
                    // What wraps a type without being one of its own: arrays, references,
                    // pointers, pinned locals and the modifiers a signature may carry.
                    case ArrayType array:
                        type = array.ElementType;
                        continue;
                    case ByReferenceType reference:
                        type = reference.ElementType;
                        continue;
                    case PointerType pointer:
                        type = pointer.ElementType;
                        continue;
                    case PinnedType pinned:
                        type = pinned.ElementType;
                        continue;
                    case SentinelType sentinel:
                        type = sentinel.ElementType;
                        continue;
                    case IModifierType modified:
                        Add(modified.ModifierType);
                        type = modified.ElementType;
                        continue;
                }
                while (type.DeclaringType is not null)
                    type = type.DeclaringType;
                if (IsOwn(type))
                    found.Add(type.FullName);
                return;
            }
        }

        private bool IsOwn(TypeReference type) =>
            own.Contains(type.FullName) && (type.Scope == module || type.Scope is ModuleDefinition);
    }
}
