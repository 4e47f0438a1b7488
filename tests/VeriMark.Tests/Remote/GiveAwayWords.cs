namespace VeriMark.Tests.Remote;

/// <summary>Shared by the page's word test and its browser test.</summary>
public static class GiveAwayWords
{
    /// <summary>Words that tell a guest what the page is for, each language's own, beside the app's verdict words.</summary>
    public static readonly Dictionary<string, string[]> ByLanguage = new()
    {
        ["en"] = new[] { "scan", "truth", "lie", "liar", "verdict", "detector", "remote", "armed", "reveal", "idle", "waiting", "force", "pair" },
        ["es"] = new[] { "escane", "verdad", "mentir", "veredicto", "detector", "mando", "remoto", "revel", "emparej", "vincul" },
        ["fr"] = new[] { "scan", "vérité", "mensonge", "verdict", "détecteur", "télécommande", "révél", "associ" },
        ["it"] = new[] { "scansion", "scansiona", "verità", "bugia", "verdetto", "rilevatore", "telecomando", "rivel", "associa" },
        ["de"] = new[] { "scan", "wahrheit", "lüge", "urteil", "detektor", "fernbedienung", "enthüll", "koppel" },
        ["ru"] = new[] { "скан", "правд", "ложь", "лжё", "вердикт", "детектор", "пульт", "подключ" },
        ["cn"] = new[] { "扫描", "真话", "谎", "判定", "测谎", "遥控", "真相", "配对" },
        ["pt"] = new[] { "escane", "verdade", "mentir", "veredito", "detector", "controle", "revel", "parea" },
        ["jp"] = new[] { "スキャン", "真実", "嘘", "うそ", "判定", "検出", "リモコン", "ペアリング" },
        ["kr"] = new[] { "스캔", "진실", "거짓", "판정", "탐지", "리모컨", "페어링" },
        ["pl"] = new[] { "skan", "prawd", "kłam", "werdykt", "wykrywacz", "pilot", "sparuj" },
    };
}
