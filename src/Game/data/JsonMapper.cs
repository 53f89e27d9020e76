using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using KVZ.Data;

namespace KVZ.Tool
{
    /// <summary>
    /// Maps JSON to the game's records and back by public field name: names match exactly (letter
    /// case included), absent members leave their field at 0 or empty, numbers must be whole 32-bit
    /// numbers and texts JSON strings (null is neither), member order is free, and members without a
    /// field are skipped. Records are written compactly with their fields in declaration order.
    /// </summary>
    public static class JsonMapper
    {
        public static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 64 };

        private static readonly JsonWriterOptions WriteOptions = new()
        {
            Indented = false,
            Encoder = JavaScriptEncoder.Default,
        };

        public static T ToObject<T>(string json) => (T)ToObject(json, typeof(T));

        public static object ToObject(string json, Type type)
        {
            using var doc = JsonDocument.Parse(json, ReadOptions);
            return Map(doc.RootElement, type, type.Name);
        }

        public static T ToObject<T>(JsonElement element) => (T)Map(element, typeof(T), typeof(T).Name);

        /// <summary>The fields of a record type, in declaration order, with their types.</summary>
        public static IEnumerable<(string name, Type type)> FieldsOf(Type t) =>
            ShapeOf(t).Properties.Select(p => (p.Name, p.PropertyType));

        // Shapes come from build-time metadata rather than reflection, so the native build keeps every
        // field and constructor it needs; a type outside the list below is refused by name.
        private static JsonTypeInfo ShapeOf(Type type) =>
            RecordShapes.Default.GetTypeInfo(type)
            ?? throw new NotSupportedException($"{type.Name} is not one of the records the game reads and writes");

        private static object Map(JsonElement e, Type type, string where)
        {
            if (type == typeof(int))
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v))
                    throw new JsonException($"{where}: expected a whole number between -2147483648 and 2147483647, found {Describe(e)}");
                return v;
            }
            if (type == typeof(string))
            {
                if (e.ValueKind != JsonValueKind.String)
                    throw new JsonException($"{where}: expected a text, found {Describe(e)}");
                return e.GetString()!;
            }
            var shape = ShapeOf(type);
            if (shape.Kind == JsonTypeInfoKind.Enumerable)
            {
                var items = MapList(e, shape.ElementType!, where);
                if (type.IsArray)
                {
                    var arr = Array.CreateInstanceFromArrayType(type, items.Count);
                    for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                    return arr;
                }
                var list = (IList)shape.CreateObject!();
                foreach (var item in items) list.Add(item);
                return list;
            }
            if (e.ValueKind != JsonValueKind.Object)
                throw new JsonException($"{where}: expected an object, found {Describe(e)}");
            var record = shape.CreateObject!();
            foreach (var f in shape.Properties)
            {
                // Only an absent member keeps its default: null is a value, and no field can hold it.
                if (!e.TryGetProperty(f.Name, out var member)) continue;
                f.Set!(record, Map(member, f.PropertyType, $"{where}.{f.Name}"));
            }
            return record;
        }

        private static List<object> MapList(JsonElement e, Type elementType, string where)
        {
            if (e.ValueKind != JsonValueKind.Array)
                throw new JsonException($"{where}: expected an array, found {Describe(e)}");
            var list = new List<object>();
            int i = 0;
            foreach (var item in e.EnumerateArray())
                list.Add(Map(item, elementType, $"{where}[{i++}]"));
            return list;
        }

        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Number => "the number " + e.GetRawText(),
            JsonValueKind.String => "a text",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            JsonValueKind.True or JsonValueKind.False => "a true/false value",
            _ => e.ValueKind.ToString().ToLowerInvariant(),
        };

        /// <summary>Writes a record (or list, array, number, text) as compact JSON.</summary>
        public static string ToJson(object value) => Encoding.UTF8.GetString(ToUtf8(value, byteOrderMark: false));

        /// <summary>The compact JSON of a record as UTF-8 bytes, optionally after a byte-order mark.</summary>
        public static byte[] ToUtf8(object value, bool byteOrderMark) => ToPooledUtf8(value, byteOrderMark).ToArray();

        // One buffer and writer per thread, reused by every save: a rewrite allocates nothing for its bytes.
        [ThreadStatic] private static ArrayBufferWriter<byte>? pooled;
        [ThreadStatic] private static Utf8JsonWriter? pooledWriter;

        /// <summary>
        /// As <see cref="ToUtf8"/>, into this thread's reused buffer: the bytes stay valid only until the
        /// thread's next call.
        /// </summary>
        public static ReadOnlySpan<byte> ToPooledUtf8(object value, bool byteOrderMark)
        {
            var buffer = pooled ??= new ArrayBufferWriter<byte>(32 * 1024);
            buffer.ResetWrittenCount();
            if (byteOrderMark) buffer.Write(Encoding.UTF8.Preamble);
            var w = pooledWriter ??= new Utf8JsonWriter(buffer, WriteOptions);
            w.Reset(buffer);
            Write(w, value);
            w.Flush();
            return buffer.WrittenSpan;
        }

        /// <summary>Writes a JSON element back out as compact text.</summary>
        public static string ToJson(JsonElement element)
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, WriteOptions)) element.WriteTo(w);
            return Encoding.UTF8.GetString(ms.ToArray());
        }

        private static readonly JsonEncodedText IdName = JsonEncodedText.Encode("id");
        private static readonly JsonEncodedText TypeName = JsonEncodedText.Encode("type");
        private static readonly JsonEncodedText HideIdName = JsonEncodedText.Encode("hideID");

        private static void Write(Utf8JsonWriter w, object? value)
        {
            switch (value)
            {
                case null: w.WriteNullValue(); return;
                case GridItem cell:
                    // Cells are most of every floor save, rewritten at each cleared cell: written directly,
                    // in the same member order as the general path below.
                    w.WriteStartObject();
                    w.WriteNumber(IdName, cell.id);
                    w.WriteNumber(TypeName, cell.type);
                    w.WriteNumber(HideIdName, cell.hideID);
                    w.WriteEndObject();
                    return;
                case int i: w.WriteNumberValue(i); return;
                case string s: w.WriteStringValue(s); return;
                case bool b: w.WriteBooleanValue(b); return;
                case IEnumerable seq:
                    w.WriteStartArray();
                    foreach (var item in seq) Write(w, item);
                    w.WriteEndArray();
                    return;
            }
            w.WriteStartObject();
            foreach (var f in ShapeOf(value.GetType()).Properties)
            {
                w.WritePropertyName(f.Name);
                var v = f.Get!(value);
                if (v == null && f.PropertyType == typeof(string)) w.WriteStringValue("");
                else Write(w, v);
            }
            w.WriteEndObject();
        }
    }
}
