using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using CsvHelper;

namespace Twofold.Game;

/// <summary>
/// Reads a CSV table with a header into records whose public fields are named like its columns
/// (exact, case-sensitive names). Columns no field is named after are ignored; an empty cell leaves
/// its field at the default. A malformed table fails as a whole with <see cref="CsvFormatException"/>:
/// no partial list comes back.
/// </summary>
public sealed class CSVMap
{
    /// <summary>The table's dialect: a header, commas, doubled quotes, '#' comments, unquoted values trimmed, empty lines skipped.</summary>
    internal static readonly CsvReaderOptions Dialect = CsvReaderOptions.Default with
    {
        HasHeader = true,
        Separator = ',',
        Mode = CsvMode.Rfc4180,
        Quote = '"',
        Escape = '"',
        CommentPrefix = '#',
        TrimWhitespace = true,
        TrimInsideQuotes = false,
        SkipEmptyLines = true,
        AllowLineBreaksInQuotes = true,
        BufferSize = 4096,
        MalformedData = CsvMalformedDataHandling.Throw,
        FieldCountMismatch = CsvFieldCountHandling.Throw,
        TrackLineNumbers = true,
        FormatProvider = CultureInfo.InvariantCulture,
    };

    // Plain decimal digits with an optional sign (and a '.' point for fractions), whatever the machine's culture.
    private const NumberStyles WholeNumber = NumberStyles.AllowLeadingSign;
    private const NumberStyles DecimalNumber = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;

    public Dictionary<string, FieldInfo> columnMap = new(StringComparer.Ordinal);
    public Type? ClassTemplate;

    public CSVMap() { }

    public CSVMap(Type classDefinition) => defineColumns(classDefinition);

    public void defineColumns(Type classDefinition)
    {
        ClassTemplate = classDefinition;
        columnMap = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        foreach (var field in classDefinition.GetFields(flags))
        {
            // constants and read-only fields cannot take a cell's value
            if (field.IsLiteral || field.IsInitOnly) continue;
            columnMap[field.Name] = field;
        }
    }

    /// <summary>The rows of the text resource <paramref name="fileName"/> ("GDS/i18n_en"); a missing resource throws <see cref="FileNotFoundException"/>.</summary>
    public List<T> loadCsvFromFile<T>(Twofold.Engine.ResourceStore resources, string fileName)
    {
        var text = resources.LoadText(fileName) ?? throw new FileNotFoundException($"no text resource \"{fileName}\"", fileName);
        return loadCsvFromString<T>(text);
    }

    public List<T> loadCsvFromString<T>(string data)
    {
        var template = ClassTemplate ?? throw new InvalidOperationException("CSVMap has no record type; call defineColumns first");
        if (!typeof(T).IsAssignableFrom(template))
            throw new InvalidOperationException($"CSVMap makes {template.Name} records, not {typeof(T).Name}");
        // the usual table is read here; anything out of the ordinary goes to the CSV library, which reads it
        // (or refuses it) with its own line numbers and messages
        if (PlainCsv.TryRead(data, out var headers, out var rows) && TryRecords(template, headers, rows, out List<T> records))
            return records;
        return ReadWithLibrary<T>(template, data);
    }

    private bool TryRecords<T>(Type template, string[] headers, List<string?[]> rows, out List<T> result)
    {
        result = new List<T>(rows.Count);
        var fields = new FieldInfo?[headers.Length];
        for (var i = 0; i < headers.Length; i++) fields[i] = columnMap.GetValueOrDefault(headers[i]);
        foreach (var row in rows)
        {
            var record = Activator.CreateInstance(template)!;
            for (var i = 0; i < fields.Length; i++)
            {
                if (fields[i] is not { } field || row[i] is not { } text) continue;
                try { field.SetValue(record, Convert(text, field.FieldType)); }
                catch (Exception e) when (e is not OutOfMemoryException) { return false; }
            }
            result.Add((T)record);
        }
        return true;
    }

    internal List<T> ReadWithLibrary<T>(Type template, string data)
    {
        var result = new List<T>();
        using var reader = CsvReader.FromText(data, Dialect);
        var fields = reader.Headers.Select(name => columnMap.GetValueOrDefault(name)).ToArray();
        while (reader.Read())
        {
            var record = Activator.CreateInstance(template)!;
            for (var i = 0; i < fields.Length; i++)
            {
                var field = fields[i];
                if (field is null || reader.IsEmpty(i)) continue;
                var text = reader.GetString(i);
                object? value;
                try { value = Convert(text, field.FieldType); }
                // a converter may throw anything for text it cannot read; every such cell fails the table
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    throw new CsvFormatException(
                        $"line {reader.LineNumber}: \"{text}\" in column {field.Name} is not a valid {field.FieldType.Name}",
                        reader.RowNumber + 1, 0, e);
                }
                field.SetValue(record, value);
            }
            result.Add((T)record);
        }
        return result;
    }

    private static object? Convert(string text, Type type)
    {
        if (type == typeof(int)) return int.Parse(text, WholeNumber, CultureInfo.InvariantCulture);
        if (type == typeof(string)) return text;
        if (type == typeof(long)) return long.Parse(text, WholeNumber, CultureInfo.InvariantCulture);
        if (type == typeof(float)) return float.Parse(text, DecimalNumber, CultureInfo.InvariantCulture);
        if (type == typeof(double)) return double.Parse(text, DecimalNumber, CultureInfo.InvariantCulture);
        return TypeDescriptor.GetConverter(type).ConvertFromInvariantString(text);
    }
}
