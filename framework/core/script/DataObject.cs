using System.Reflection;
using Kelvarine.LType;

namespace Kelvarine.Script.Data;

/// <summary>Meant to store an object's public fields in a record-store table; it stores nothing.</summary>
public static class DataObject
{
    public static void SaveToData(object? obj, string? tableName)
    {
        if (obj is null) return;
        foreach (var field in obj.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            _ = field.GetValue(obj);
            _ = Enum.TryParse<FieldType>(field.FieldType.Name, out _);
        }
    }
}
