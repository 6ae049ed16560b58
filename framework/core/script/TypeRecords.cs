using System.Reflection;

namespace Kelvarine.CodeTool;

/// <summary>A platform type as the code tool sees it; its field list is built on first use.</summary>
public class SystemType : IBaseType
{
    internal const BindingFlags AllMembers = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    public readonly Type clrType;

    private IBaseType[]? mFieldTypes;
    private FieldInfo[]? fields;

    public SystemType(Type clrType) => this.clrType = clrType ?? throw new ArgumentNullException(nameof(clrType));

    public Type? TypeForHost => clrType;

    public string? Name { get; set; }

    public string? Tag { get; set; }

    /// <summary>One record per field (public and non-public, instance and static), in the platform's order.</summary>
    public IBaseType[] FieldTypes => mFieldTypes ??= Fields.Select(f => (IBaseType)new SystemType(f.FieldType)).ToArray();

    internal FieldInfo[] Fields => fields ??= clrType.GetFields(AllMembers);
}

/// <summary>A type known only by its script name.</summary>
public class NamedScriptType : IBaseType
{
    public NamedScriptType(string name) => Name = name;

    public Type? TypeForHost => null;

    public string? Name { get; }

    public string? Tag { get; set; }
}
