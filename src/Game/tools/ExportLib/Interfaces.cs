using System.Reflection;
using Burgmark.Game.Tools.ExportLib.Exporters;

namespace Burgmark.Game.Tools.ExportLib;

/// <summary>Turns a cell's value into a field's value on a target object.</summary>
public interface IValueConverter
{
    bool CanConvert(object? value, FieldInfo info);

    void Convert(object? value, FieldInfo fieldInfo, object targetObject);
}

/// <summary>Accepts or refuses a cell's value.</summary>
public interface IValidatior
{
    bool IsValid(object? value);
}

/// <summary>Parses a spreadsheet file into lists of typed objects, one per page that a data type names.</summary>
public interface IExporter
{
    void ParseOdsFile(string filePath, out List<DefCollection> defObjects);

    void ParseOdsFile(byte[] odsByteArr, out List<DefCollection> defObjects);

    List<Type> GetTypesWithPageRefAttribute();
}
