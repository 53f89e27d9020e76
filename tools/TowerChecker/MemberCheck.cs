/*
 * Walks parsed JSON alongside the C# type it is meant to fill and reports members without a
 * matching field. Unknown calls itself for list items and matched members, extending a path such
 * as "floors[0].id" so that each problem says where it lies.
 */
using System.Collections;
using System.Text.Json;
using KVZ.Tool;

namespace TowerChecker
{
    /// <summary>
    /// Finds members that match no field. The game skips them silently, so a misspelt "hideId" would
    /// quietly read as 0; the checker names every one.
    /// </summary>
    public static class MemberCheck
    {
        public static void Unknown(JsonElement element, Type type, string where, List<Problem> problems)
        {
            if (element.ValueKind == JsonValueKind.Array && ElementType(type) is { } itemType)
            {
                int i = 0;
                foreach (var item in element.EnumerateArray()) Unknown(item, itemType, $"{where}[{i++}]", problems);
                return;
            }
            // Ends the descent at plain values; a value of the wrong kind is passed over here
            // without a report.
            if (element.ValueKind != JsonValueKind.Object || type == typeof(string) || type == typeof(int)) return;
            var fields = JsonMapper.FieldsOf(type).ToDictionary(f => f.name, f => f.type, StringComparer.Ordinal);
            foreach (var member in element.EnumerateObject())
            {
                // Only matched members are descended into, so an unknown one gives a single
                // problem however much it contains.
                if (fields.TryGetValue(member.Name, out var fieldType))
                    Unknown(member.Value, fieldType, $"{where}.{member.Name}", problems);
                else
                    problems.Add(new(where, $"member \"{member.Name}\" matches no field of {type.Name} and would be ignored (names are case-sensitive)"));
            }
        }

        /// <summary>
        /// Null means the type is not a list, which sends Unknown on to its object handling.
        /// </summary>
        private static Type? ElementType(Type type)
        {
            if (type.IsArray) return type.GetElementType();
            if (type.IsGenericType && typeof(IList).IsAssignableFrom(type)) return type.GetGenericArguments()[0];
            return null;
        }
    }
}
