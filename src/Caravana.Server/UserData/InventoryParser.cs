using System.Globalization;
using System.Text.Json;
using Caravana.Contract;

namespace Caravana.Server.UserData;

/// <summary>
/// Reads the six item tables of an inventory upload. Each form field holds a JSON array of the
/// game's item records under their field names; an empty field is an empty table. Unknown members
/// (and the asset references <c>icone</c> and <c>item</c>) are ignored; numbers sent as strings,
/// whole numbers written as 2.0 and null texts are accepted; anything else that does not fit, and
/// any level, status or pose outside the game's ranges, is a refusal of the whole upload, so a
/// save is stored entirely or not at all. Problems are worded for the player.
/// </summary>
internal static class InventoryParser
{
    public const int MaxItemsPerTable = Limites.ItensPorTabela;
    public const int MaxItemsPerAccount = Limites.ItensPorConta;

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        MaxDepth = 16,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>
    /// The items of all six tables in upload order, one per id (a later entry with the same id wins).
    /// Null with a reason when a table is malformed.
    /// </summary>
    public static List<InventoryItem>? Parse(IFormCollection form, out string? problem)
    {
        var byId = new Dictionary<string, InventoryItem>(StringComparer.Ordinal);
        int order = 0;
        foreach (string table in Campos.Tabelas)
        {
            string text = form[table].ToString();
            if (string.IsNullOrWhiteSpace(text))
            {
                continue;
            }
            if (!TryParseTable(table, text, ref order, byId, out problem))
            {
                return null;
            }
        }
        if (byId.Count > MaxItemsPerAccount)
        {
            problem = $"mais de {MaxItemsPerAccount} itens no inventário";
            return null;
        }
        problem = null;
        return byId.Values.OrderBy(i => i.Order).ToList();
    }

    private static bool TryParseTable(string table, string text, ref int order,
        Dictionary<string, InventoryItem> byId, out string? problem)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException)
        {
            problem = $"{table}: não é JSON";
            return false;
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                problem = $"{table}: não é uma lista JSON";
                return false;
            }
            if (root.GetArrayLength() > MaxItemsPerTable)
            {
                problem = $"{table}: mais de {MaxItemsPerTable} itens";
                return false;
            }
            foreach (JsonElement element in root.EnumerateArray())
            {
                InventoryItem? item = ReadItem(element, table, order, out problem);
                if (item is null)
                {
                    problem = $"{table}[{order}]: {problem}";
                    return false;
                }
                byId[item.Id] = item;
                order++;
            }
        }
        problem = null;
        return true;
    }

    private static InventoryItem? ReadItem(JsonElement e, string table, int order, out string? problem)
    {
        problem = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            problem = "não é um objeto";
            return null;
        }
        var reader = new ItemReader(e);
        string id = reader.Text(MembrosDoItem.Id);
        if (reader.Problem is null && id.Length == 0)
        {
            problem = "sem id";
            return null;
        }
        var record = new MeuItem
        {
            Nome = reader.Text(MembrosDoItem.Nome),
            Identificador = id,
            Nivel = reader.Int(MembrosDoItem.Nivel),
            Recursos = reader.Int(MembrosDoItem.Recursos),
            Durabilidade = reader.Int(MembrosDoItem.Durabilidade),
            Funcionario_id = reader.Int(MembrosDoItem.IdFuncionario),
            StatusAbertoFechado = reader.Text(MembrosDoItem.StatusAbertoFechado),
            Base_id = reader.Text(MembrosDoItem.IdBase),
            Acao = reader.Int(MembrosDoItem.Acao),
            LocalVagaBase = reader.Int(MembrosDoItem.LocalVagaBase),
            Local_id = reader.Text(MembrosDoItem.IdLocal),
            ChegouNoLocal = reader.Int(MembrosDoItem.ChegouNoLocal),
            Status = reader.Int(MembrosDoItem.Status),
            PosX = reader.Float(MembrosDoItem.PosX),
            PosY = reader.Float(MembrosDoItem.PosY),
            PosZ = reader.Float(MembrosDoItem.PosZ),
            RotX = reader.Float(MembrosDoItem.RotX),
            RotY = reader.Float(MembrosDoItem.RotY),
            RotZ = reader.Float(MembrosDoItem.RotZ),
        };
        // The game refuses a download outside its ranges: what it would refuse is not stored.
        problem = reader.Problem ?? Faixas.Item(record);
        return problem is null ? InventoryItem.Of(table, order, record) : null;
    }

    /// <summary>Reads members by exact name and remembers the first one that does not fit.</summary>
    private struct ItemReader(JsonElement element)
    {
        public string? Problem { get; private set; }

        public string Text(string name)
        {
            if (!element.TryGetProperty(name, out JsonElement v))
            {
                return "";
            }
            string? text = v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Null => "",
                JsonValueKind.Number => v.GetRawText(),
                _ => null,
            };
            if (text is null || text.Length > Faixas.TamanhoMaximoTexto)
            {
                Fail(name, text is null ? "não é um texto" : "é longo demais");
                return "";
            }
            return text;
        }

        public int Int(string name)
        {
            if (!element.TryGetProperty(name, out JsonElement v))
            {
                return 0;
            }
            switch (v.ValueKind)
            {
                case JsonValueKind.Null:
                    return 0;
                case JsonValueKind.True:
                    return 1;
                case JsonValueKind.False:
                    return 0;
                case JsonValueKind.Number:
                    if (v.TryGetInt32(out int whole))
                    {
                        return whole;
                    }
                    if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                    {
                        return (int)d;
                    }
                    break;
                case JsonValueKind.String:
                    if (int.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed))
                    {
                        return parsed;
                    }
                    break;
            }
            Fail(name, "não é um inteiro de 32 bits");
            return 0;
        }

        public float Float(string name)
        {
            if (!element.TryGetProperty(name, out JsonElement v))
            {
                return 0f;
            }
            if (v.ValueKind == JsonValueKind.Null)
            {
                return 0f;
            }
            float value = float.NaN;
            bool read = v.ValueKind switch
            {
                JsonValueKind.Number => v.TryGetSingle(out value),
                JsonValueKind.String => float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value),
                _ => false,
            };
            if (read && float.IsFinite(value))
            {
                return value;
            }
            Fail(name, "não é um número finito");
            return 0f;
        }

        private void Fail(string name, string why) => Problem ??= $"{name} {why}";
    }
}
