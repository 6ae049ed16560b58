using System.Collections;
using System.Reflection;
using Kelvarine.IO;
using Kelvarine.LType;
using Zarvo;

namespace Kelvarine.Data;

/// <summary>Kind of a serializer entry.</summary>
public enum DataType
{
    baseType = 0,
    DataObject = 1,
    List = 2,
    Dictionary = 3,
}

/// <summary>Marks a member the object serializer writes.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NeedToSave : Attribute
{
    public string FieldName = "";
    public DataType dataType;
    public DataType childType;
    public DataType keyType;

    public NeedToSave() { }

    public NeedToSave(DataType dataType, DataType childType, DataType keyType)
    {
        this.dataType = dataType;
        this.childType = childType;
        this.keyType = keyType;
    }

    public NeedToSave(string fieldName, DataType dataType, DataType childType, DataType keyType)
        : this(dataType, childType, keyType) => FieldName = fieldName;
}

/// <summary>
/// Saves the marked members of an object graph to a scrambled file inside the persistent data folder and reads them
/// back into an existing object, matching entries to members by name.
/// </summary>
public static class DataUtil
{
    // Deeper nesting than any saved graph has: a damaged file must not exhaust the stack.
    private const int MaxDepth = 256;

    public const string TempSuffix = ".temp";

    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>A marked member and its current value, collected before an object's entries are written.</summary>
    public sealed class SaveValue
    {
        public SaveValue(MemberInfo info, object value)
        {
            this.info = info;
            this.value = value;
        }

        public MemberInfo info;
        public object value;
    }

    /// <summary>
    /// Writes the target to the named file inside the persistent data folder, through a temporary file beside it
    /// (name + ".temp", kept); false (and an error line) on failure.
    /// </summary>
    public static bool Save(string fileName, object target)
    {
        if (!TryResolvePath(fileName, out var path)) return false;
        var temp = path + TempSuffix;
        var writer = new AESWriter(temp);
        try
        {
            ArgumentNullException.ThrowIfNull(target);
            SaveByField(writer, new NeedToSave(TypeName(target.GetType()), DataType.DataObject, DataType.baseType, DataType.baseType), target, new HashSet<object>(ReferenceEqualityComparer.Instance));
            writer.Close();
        }
        catch (Exception ex)
        {
            DLog.LogError(ex.ToString());
            // What was written goes to the temporary file only: the saved file is replaced after complete writes alone.
            try
            {
                writer.Close();
            }
            catch (Exception closing)
            {
                DLog.LogError(closing.ToString());
            }
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, File.ReadAllBytes(temp));
            return true;
        }
        catch (Exception ex)
        {
            DLog.LogError(ex.ToString());
            return false;
        }
    }

    /// <summary>
    /// Reads the named file into the object and returns the result; a missing file returns the object untouched. An
    /// error is logged and returns the object, with the members read before it set.
    /// </summary>
    public static T? Load<T>(string fileName, T obj) where T : class
    {
        if (!TryResolvePath(fileName, out var path)) return obj;
        var bytes = AtomicFile.ReadAllBytes(path);
        if (bytes is null) return obj;
        try
        {
            object? result;
            using (var reader = AESReader.FromOwnedBytes(AesStreamBase.Scheme, bytes)) result = ReadField(reader, obj, null, null, 0);
            if (result is not null and not T)
                throw new InvalidDataException($"the file holds a {result.GetType()}, not a {typeof(T)}");
            return (T?)result;
        }
        catch (Exception ex)
        {
            DLog.LogError(ex.ToString());
            return obj;
        }
    }

    /// <summary>The marker of a member: its name and the kinds of its value (and of its elements and keys).</summary>
    public static NeedToSave GetSaveAttribute(object value, string memberName)
    {
        var type = value.GetType();
        var marker = new NeedToSave(memberName, GetDataTypeSysType(type), DataType.baseType, DataType.baseType);
        if (marker.dataType == DataType.List)
        {
            marker.childType = GetDataTypeSysType(ElementType(type));
        }
        else if (marker.dataType == DataType.Dictionary)
        {
            var (k, v) = KeyValueTypes(type);
            marker.keyType = GetDataTypeSysType(k);
            marker.childType = GetDataTypeSysType(v);
        }
        return marker;
    }

    /// <summary>Base values first (a byte array is one), then dictionaries and lists by their interfaces, else objects.</summary>
    public static DataType GetDataTypeSysType(Type type)
    {
        if (FieldTypes.Of(type) != FieldType.Null) return DataType.baseType;
        if (typeof(IDictionary).IsAssignableFrom(type)) return DataType.Dictionary;
        if (typeof(IList).IsAssignableFrom(type) && !type.IsArray) return DataType.List;
        return DataType.DataObject;
    }

    public static FieldType GetValueType(object? value) => FieldTypes.OfValue(value);

    public static FieldType GetValueTypeByString(string? name) => FieldTypes.Parse(name);

    /// <summary>A new default-constructed instance; for the text type an empty text.</summary>
    public static object? GetObjectByType(Type type, bool nonPublic)
        => type == typeof(string) ? "" : Activator.CreateInstance(type, nonPublic);

    /// <summary>Reads one base payload: the kind's name and the value.</summary>
    public static object? ReadBaseType(AESReader reader) => FieldTypes.Read(reader, FieldTypes.Parse(reader.ReadString()));

    // ---- paths

    private static bool TryResolvePath(string? fileName, out string path)
    {
        path = "";
        if (!string.IsNullOrEmpty(fileName) && !Path.IsPathRooted(fileName)
            && !fileName.Split('/', '\\').Contains(".."))
        {
            var folder = Path.GetFullPath(App.PersistentDataPath);
            var full = Path.GetFullPath(Path.Combine(folder, fileName));
            if (full.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                path = full;
                return true;
            }
        }
        DLog.LogError("DataUtil: the file name must be a relative path inside the data folder: " + fileName);
        return false;
    }

    // ---- saving

    // open: the containers being written on the path from the root down to this entry. One of them met again is a
    // loop, which would recurse until the stack runs out and take the process down with it.
    private static void SaveByField(AESWriter w, NeedToSave marker, object? value, HashSet<object> open)
    {
        bool tracked = marker.dataType != DataType.baseType && value is not null && !value.GetType().IsValueType;
        if (tracked && !open.Add(value!))
            throw new InvalidDataException($"the object graph refers back to itself at '{marker.FieldName}' ({value!.GetType()})");
        try
        {
            SaveEntry(w, marker, value, open);
        }
        finally
        {
            if (tracked) open.Remove(value!);
        }
    }

    private static void SaveEntry(AESWriter w, NeedToSave marker, object? value, HashSet<object> open)
    {
        w.WriteInt((int)marker.dataType);
        w.WriteString(marker.FieldName);
        switch (marker.dataType)
        {
            case DataType.baseType:
                var type = FieldTypes.OfValue(value);
                if (type == FieldType.Null) throw new InvalidDataException("未知类型." + marker.FieldName);
                w.WriteString(type.ToString());
                FieldTypes.Write(w, type, value);
                break;
            case DataType.DataObject:
                if (!WriteHeader(w, value)) return;
                var members = CollectSaved(value!);
                w.WriteInt(members.Count);
                foreach (var m in members) SaveByField(w, GetSaveAttribute(m.value, m.info.Name), m.value, open);
                break;
            case DataType.List:
                if (!WriteHeader(w, value)) return;
                var list = (IList)value!;
                w.WriteInt(list.Count);
                for (int i = 0; i < list.Count; i++)
                    SaveByField(w, Element(i, marker.childType), list[i], open);
                break;
            case DataType.Dictionary:
                if (!WriteHeader(w, value)) return;
                var dict = (IDictionary)value!;
                w.WriteInt(dict.Count);
                int n = 0;
                foreach (var key in dict.Keys)
                {
                    SaveByField(w, Element(n, marker.keyType), key, open);
                    SaveByField(w, Element(n, marker.childType), dict[key], open);
                    n++;
                }
                break;
        }
    }

    // Presence, then (for a present value) its type name, which is for information only.
    private static bool WriteHeader(AESWriter w, object? value)
    {
        w.WriteBool(value is not null);
        if (value is null) return false;
        w.WriteString(TypeName(value.GetType()));
        return true;
    }

    // Elements carry base kinds for their own elements: nesting is not carried one level further down.
    private static NeedToSave Element(int position, DataType kind)
        => new(Position(position), kind, DataType.baseType, DataType.baseType);

    private static List<SaveValue> CollectSaved(object obj)
    {
        var result = new List<SaveValue>();
        foreach (var t in Hierarchy(obj.GetType()))
        {
            foreach (var f in t.GetFields(InstanceMembers).OrderBy(f => f.MetadataToken))
                if (f.IsDefined(typeof(NeedToSave)) && f.GetValue(obj) is { } v) result.Add(new SaveValue(f, v));
            foreach (var p in t.GetProperties(InstanceMembers).OrderBy(p => p.MetadataToken))
                if (p.GetIndexParameters().Length == 0 && p.GetMethod is not null && p.IsDefined(typeof(NeedToSave))
                    && p.GetValue(obj) is { } v)
                    result.Add(new SaveValue(p, v));
        }
        return result;
    }

    // Base classes first, so members come in declaration order from the root of the hierarchy down.
    private static IEnumerable<Type> Hierarchy(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Push(t);
        return chain;
    }

    private static string TypeName(Type type) => type.ToString();

    private static Type ElementType(Type listType)
        => GenericArguments(listType, typeof(IList<>))?[0] ?? typeof(object);

    private static (Type Key, Type Value) KeyValueTypes(Type dictType)
        => GenericArguments(dictType, typeof(IDictionary<,>)) is { } a ? (a[0], a[1]) : (typeof(object), typeof(object));

    private static Type[]? GenericArguments(Type type, Type openInterface)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == openInterface) return type.GetGenericArguments();
        return type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == openInterface)?.GetGenericArguments();
    }

    // ---- reading: each entry sets its member as soon as it is read, so an error keeps what came before it

    private static object? ReadField(AESReader r, object? proposed, Type? elementType, object? parent, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException($"entries nested deeper than {MaxDepth}");
        var kind = (DataType)r.ReadInt32();
        var name = r.ReadString();
        var member = parent is null || name is null ? null : Member.Find(parent.GetType(), name);

        // Objects and containers fill the member's current value, or a new one; elements of a container that
        // matches no member are read and dropped, so they get no instance.
        object? Proposal()
        {
            if (proposed is not null) return proposed;
            if (member is not null) return member.Get(parent!) ?? GetObjectByType(member.Type, true);
            return elementType is null ? null : GetObjectByType(elementType, true);
        }

        object? result = kind switch
        {
            DataType.baseType => ReadBaseType(r),
            DataType.DataObject => r.ReadBoolean() ? ReadDataObject(r, Proposal(), depth) : null,
            DataType.List => r.ReadBoolean() ? ReadList(r, name, Proposal(), depth) : null,
            DataType.Dictionary => r.ReadBoolean() ? ReadDictionary(r, name, Proposal(), depth) : null,
            _ => proposed,
        };

        if (member is not null)
        {
            CheckFits(member.Type, result, name);
            if (member.CanSet) member.Set(parent!, result);
        }
        return result;
    }

    // The type name is for information only; then a count.
    private static int ReadCount(AESReader r)
    {
        r.ReadString();
        return r.ReadInt32();
    }

    private static object? ReadDataObject(AESReader r, object? target, int depth)
    {
        int count = ReadCount(r);
        for (int i = 0; i < count; i++) ReadField(r, null, null, target, depth + 1);
        return target;
    }

    private static object? ReadList(AESReader r, string? name, object? proposed, int depth)
    {
        IList? list = null;
        Type elementType = typeof(object);
        if (proposed is not null)
        {
            if (proposed is not IList { IsFixedSize: false, IsReadOnly: false } mutable)
                throw new InvalidDataException($"list entry '{name}' does not fit a {proposed.GetType()}");
            list = mutable;
            elementType = ElementType(proposed.GetType());
        }
        int count = ReadCount(r);
        list?.Clear();
        for (int i = 0; i < count; i++)
        {
            var value = ReadField(r, null, list is null ? null : elementType, null, depth + 1);
            if (list is null) continue;
            CheckFits(elementType, value, Position(i));
            list.Add(value);
        }
        return proposed;
    }

    private static object? ReadDictionary(AESReader r, string? name, object? proposed, int depth)
    {
        IDictionary? dict = null;
        var (keyType, valueType) = (typeof(object), typeof(object));
        if (proposed is not null)
        {
            if (proposed is not IDictionary { IsFixedSize: false, IsReadOnly: false } mutable)
                throw new InvalidDataException($"dictionary entry '{name}' does not fit a {proposed.GetType()}");
            dict = mutable;
            (keyType, valueType) = KeyValueTypes(proposed.GetType());
        }
        int count = ReadCount(r);
        dict?.Clear();
        for (int i = 0; i < count; i++)
        {
            var key = ReadField(r, null, dict is null ? null : keyType, null, depth + 1);
            var value = ReadField(r, null, dict is null ? null : valueType, null, depth + 1);
            if (dict is null) continue;
            if (key is null) throw new InvalidDataException($"dictionary entry '{name}' has a key without a value");
            if (dict.Contains(key)) throw new InvalidDataException($"dictionary entry '{name}' repeats the key {key}");
            CheckFits(keyType, key, Position(i));
            CheckFits(valueType, value, Position(i));
            dict[key] = value;
        }
        return proposed;
    }

    private static string Position(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void CheckFits(Type type, object? value, string? name)
    {
        bool fits = value is null
            ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null
            : type.IsInstanceOfType(value);
        if (!fits)
            throw new InvalidDataException($"entry '{name}' holds {(value is null ? "no value" : "a " + value.GetType())}, which does not fit {type}");
    }

    /// <summary>An instance field or property of a type (public or not), looked up by name from the type down to its bases.</summary>
    private sealed class Member
    {
        private readonly FieldInfo? fieldInfo;
        private readonly PropertyInfo? propertyInfo;

        private Member(FieldInfo? fieldInfo, PropertyInfo? propertyInfo)
        {
            this.fieldInfo = fieldInfo;
            this.propertyInfo = propertyInfo;
        }

        public Type Type => fieldInfo?.FieldType ?? propertyInfo!.PropertyType;

        public bool CanSet => fieldInfo is not null ? !fieldInfo.IsInitOnly : propertyInfo!.SetMethod is not null;

        public object? Get(object obj) => fieldInfo is not null ? fieldInfo.GetValue(obj) : propertyInfo!.GetValue(obj);

        public void Set(object obj, object? value)
        {
            if (fieldInfo is not null) fieldInfo.SetValue(obj, value);
            else propertyInfo!.SetValue(obj, value);
        }

        public static Member? Find(Type type, string name)
        {
            for (var t = type; t is not null; t = t.BaseType)
            {
                if (t.GetField(name, InstanceMembers) is { } f) return new Member(f, null);
                if (t.GetProperty(name, InstanceMembers) is { GetMethod: not null } p && p.GetIndexParameters().Length == 0)
                    return new Member(null, p);
            }
            return null;
        }
    }
}
