using System.Text.Json.Serialization;

namespace VeriMark.I18n;

/// <summary>One row of "translations.json": a key and its text in each of the eleven languages.</summary>
public class Translation
{
    [JsonInclude] public string key = "";
    [JsonInclude] public string en = "";
    [JsonInclude] public string es = "";
    [JsonInclude] public string fr = "";
    [JsonInclude] public string it = "";
    [JsonInclude] public string de = "";
    [JsonInclude] public string ru = "";
    [JsonInclude] public string cn = "";
    [JsonInclude] public string pt = "";
    [JsonInclude] public string jp = "";
    [JsonInclude] public string kr = "";
    [JsonInclude] public string pl = "";
}
