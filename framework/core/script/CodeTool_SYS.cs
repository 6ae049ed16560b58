using System.Reflection;
using System.Runtime.Loader;
using Kelvarine.Method;
using Kelvarine.UpdateSpace;
using MethodBase = Kelvarine.Method.MethodBase;

namespace Kelvarine.CodeTool;

/// <summary>
/// The code tool over a code module loaded from bytes (into a collectible load context that disposal unloads) or given
/// directly, reached through reflection.
/// </summary>
public class CodeTool_SYS : CodeToolBase
{
    private const BindingFlags AllMembers = SystemType.AllMembers;

    public readonly SafeMap<string, Type> mAssembType = new();
    public readonly SafeMap<string, IBaseType> mMapType = new();
    public Assembly? mAssembly;

    /// <summary>The load context of modules loaded from bytes; unloaded on disposal.</summary>
    public AssemblyLoadContext? mApp;

    /// <summary>
    /// Loads a module from bytes (with its debug symbols when given). The bytes must be one of the modules the settings
    /// allow (<see cref="CodeModuleSettings"/>), by SHA-256 digest.
    /// </summary>
    public void InitByBytes(byte[]? code, byte[]? symbols)
    {
        if (code is null) throw new NullReferenceException("AddAssemblyType bytes 不可为null");
        if (!CodeModuleSettings.IsTrusted(code))
            throw new UnauthorizedAccessException($"code module refused: its digest {CodeModuleSettings.Digest(code)} is not in the allowed module settings");
        mApp ??= new AssemblyLoadContext("CodeTool_SYS", isCollectible: true);
        using var codeStream = new MemoryStream(code, writable: false);
        using var symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
        InitByAssembly(mApp.LoadFromStream(codeStream, symbolStream));
    }

    /// <summary>
    /// Reads a module file (a bare file name) from the allowed folder, with its ".pdb" beside it when there is one, and
    /// loads it from its bytes. The file must have the digest the settings give for its name.
    /// </summary>
    public void InitByFile(string fileName)
    {
        var path = CodeModuleSettings.PathOf(fileName);
        var expected = CodeModuleSettings.DigestOf(fileName)
            ?? throw new UnauthorizedAccessException($"code module '{fileName}' is not in the allowed module settings");
        var code = File.ReadAllBytes(path);
        if (CodeModuleSettings.Digest(code) != expected)
            throw new UnauthorizedAccessException($"code module '{fileName}' does not have the digest the settings give for it");
        var pdb = Path.ChangeExtension(path, ".pdb");
        InitByBytes(code, File.Exists(pdb) ? File.ReadAllBytes(pdb) : null);
    }

    /// <summary>Adds the module's types by full name; a name already known keeps its first type.</summary>
    public void InitByAssembly(Assembly? assembly)
    {
        if (assembly is null) return;
        mAssembly = assembly;
        foreach (var t in assembly.GetTypes())
        {
            var name = t.FullName;
            if (name is not null && !mAssembType.ContainsKey(name)) mAssembType.Add(name, t);
        }
    }

    public Type? GetAssType(string fullName) => !string.IsNullOrEmpty(fullName) && mAssembType.ContainsKey(fullName) ? mAssembType[fullName] : null;

    public IBaseType GetTypeRecord(Type type)
    {
        var key = type.FullName ?? type.Name;
        lock (mMapType)
        {
            if (mMapType.ContainsKey(key)) return mMapType[key];
            var record = new SystemType(type);
            mMapType.Add(key, record);
            return record;
        }
    }

    public override IBaseType? GetLType(string className)
    {
        var type = GetAssType(className);
        if (type is null)
        {
            DLog.LogError("GetLType 没找到类型:" + className + "|");
            return null;
        }
        return GetTypeRecord(type);
    }

    public override IBaseType? GetObjectType(object? obj)
        => obj is null ? throw new NullReferenceException("SYS GetObjectType _obj = null") : GetTypeRecord(obj.GetType());

    /// <summary>By name alone, among every method of the type; two of one name fail with the platform's ambiguity error.</summary>
    public override MethodBase? GetLMethod(IBaseType? type, object? target, string methodName, int argCount)
    {
        var method = type?.TypeForHost?.GetMethod(methodName, AllMembers);
        return method is null ? null : new MethodReflected(target, method);
    }

    public override object? GetTargetMemberByKey(string name, object? target)
        => target is null ? null : GetMemberByKey(GetObjectType(target), name, target);

    public override object? GetTargetMemberByIndex(int index, object? target)
        => target is null ? null : GetMemberByIndex(GetObjectType(target), index, target);

    public override object? GetMemberByKey(IBaseType? type, string name, object? obj)
    {
        var host = type?.TypeForHost ?? throw new NullReferenceException("Base GetMember _type = null");
        var field = host.GetField(name, AllMembers) ?? throw new NullReferenceException("Base GetMember FieldInfo pi = null");
        return field.GetValue(obj);
    }

    public override object? GetMemberByIndex(IBaseType? type, int index, object? obj)
    {
        var fields = FieldsOf(type) ?? throw new NullReferenceException("Base GetMember _type = null");
        if (index < 0 || index >= fields.Length)
            throw new ArgumentException(string.Format("Base GetMember _index 越界 index = {0} Fieldinfo数组长度 = ", index));
        return fields[index].GetValue(obj);
    }

    public override void SetMember(IBaseType? type, int index, object? value, object? target)
    {
        var fields = FieldsOf(type);
        if (fields is null) return;
        if (index < 0 || index >= fields.Length)
            throw new ArgumentException(string.Format("Base SetMember _index 越界 index = {0} Fieldinfo数组长度 = {1}", index, fields.Length));
        fields[index].SetValue(target, value);
    }

    public override void SetMember(IBaseType? type, string name, object? value, object? target)
    {
        var host = type?.TypeForHost;
        if (host is null) return;
        var field = host.GetField(name, AllMembers) ?? throw new NullReferenceException("SYS SetMember pi = null ,_key = " + name);
        field.SetValue(target, value);
    }

    private static FieldInfo[]? FieldsOf(IBaseType? type)
        => type is SystemType s ? s.Fields : type?.TypeForHost?.GetFields(AllMembers);

    /// <summary>A new object of the record's type, the constructor chosen by the arguments.</summary>
    public override object? GetObject(IBaseType? type, params object?[] args)
    {
        var host = type?.TypeForHost ?? throw new NullReferenceException("SYS GetObject _type = null");
        return Activator.CreateInstance(host, AllMembers & ~BindingFlags.Static, null, args, null);
    }

    /// <summary>A parameterless callback bound to the target and the named method, or none.</summary>
    public Action? GetScriptDelegate(string methodName, IBaseType? type, object? target)
    {
        if (type is null || target is null) return null;
        if (GetLMethod(type, target, methodName, 0) is not MethodReflected { SMethod: { } method }) return null;
        try
        {
            return (Action)Bind(typeof(Action), method, target);
        }
        catch (ArgumentException ex)
        {
            DLog.LogErrorFormat("_classtype = {0},_Function = {1},error = {2}", type.Name, methodName, ex.Message);
            return null;
        }
    }

    public override MethodActionDelegate? GetMethodAction(string methodName, string className, object? target)
    {
        var type = GetLType(className);
        if (type is null) return null;
        var callback = GetScriptDelegate(methodName, type, target);
        return callback is null ? null : new MethodActionDelegate(callback);
    }

    public override MethodActionTyped<T>? GetMethodAction<T>(string methodName, string className, object? target)
    {
        var type = GetLType(className);
        if (type is null) return null;
        if (GetLMethod(type, target, methodName, 0) is not MethodReflected { SMethod: { } method }) return null;
        try
        {
            return new MethodActionTyped<T>((Action<T>)Bind(typeof(Action<T>), method, target));
        }
        catch (ArgumentException ex)
        {
            DLog.LogErrorFormat("_classtype = {0},_Function = {1},error = {2}", className, methodName, ex.Message);
            return null;
        }
    }

    public override UpdateObject? GetUpdateObjectAction(string methodName, string className, object? target)
    {
        var action = GetMethodAction(methodName, className, target);
        return action is null ? null : new UpdateObject(className + "->" + methodName, action, target);
    }

    private static Delegate Bind(Type delegateType, MethodInfo method, object? target)
        => method.IsStatic ? Delegate.CreateDelegate(delegateType, method) : Delegate.CreateDelegate(delegateType, target, method);

    protected override void DisposeNoGcCode()
    {
        mAssembType.Clear();
        mMapType.Clear();
        mAssembly = null;
        var context = mApp;
        mApp = null;
        context?.Unload();
    }
}
