/*
 * Builds the listing in one StringBuilder: first each type with a tab-indented line per field,
 * then each protocol on a line of its own. Describe does the walking and TypeName supplies the
 * word for a field's kind. The dumpproto function of the Lua module sends the result to the log.
 */
using System.Text;

namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>A readable listing of a schema's types and protocols, for debugging.</summary>
internal static class SprotoDump
{
    public static string Describe(SprotoSchema schema)
    {
        var text = new StringBuilder();
        text.Append("=== ").Append(schema.Types.Count).Append(" types ===\n");
        foreach (var type in schema.Types)
        {
            text.Append(type.Name).Append('\n');
            foreach (var field in type.Fields)
            {
                text.Append('\t').Append(field.Name).Append(" (").Append(field.Tag).Append(") ");
                if (field.IsArray)
                    text.Append('*');
                text.Append(TypeName(field));
                // The scale is a power of ten, so its logarithm gives back the number of decimal
                // digits: a scale of 100 prints as decimal(2).
                if (field.DecimalScale > 0)
                    text.Append('(').Append(Math.Log10(field.DecimalScale)).Append(')');
                if (field.KeyField is { } key)
                    text.Append('[').Append(key.Name).Append(']');
                text.Append('\n');
            }
        }
        text.Append("=== ").Append(schema.Protocols.Count).Append(" protocol ===\n");
        foreach (var protocol in schema.Protocols)
        {
            text.Append('\t').Append(protocol.Name).Append(" (").Append(protocol.Tag).Append(") request:")
                .Append(protocol.Request?.Name ?? "(null)");
            // A protocol with neither a response type nor a nil confirmation gets no response
            // text, whereas a missing request is printed as (null).
            if (protocol.Response is { } response)
                text.Append(" response:").Append(response.Name);
            else if (protocol.ConfirmsWithoutContent)
                text.Append(" response nil");
            text.Append('\n');
        }
        return text.ToString();
    }

    private static string TypeName(SprotoField field) => field.Type switch
    {
        SprotoFieldType.Integer => field.DecimalScale > 0 ? "decimal" : "integer",
        SprotoFieldType.Boolean => "boolean",
        SprotoFieldType.String => field.IsBinary ? "binary" : "string",
        SprotoFieldType.Double => "double",
        _ => field.StructType!.Name,
    };
}
