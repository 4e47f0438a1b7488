/*
 * Turns the device's language list into one row of fixed strings for PermissionSystem, which
 * fetches the row anew each time it opens the dialog or the settings page. For reduces a language
 * tag to a row key through CodeFor and falls back to English, so callers get a row whatever the
 * device reports. Question then picks the dialog's sentence from that row. The table is built once
 * and only read afterwards.
 */
using System.Collections.Frozen;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// The wording of the platform's own windows (the permission dialog and the app-details page).
/// The platform cannot read the app's translations, so it carries these few lines itself, one
/// row per language the app is translated into; like a phone's, they follow the device language.
/// </summary>
public static class PermissionTexts
{
    /// <summary>
    /// The table fills these by position and all are strings, so a swapped pair still compiles and
    /// shows the wrong wording; a new column must go in the same place in each row.
    /// </summary>
    public sealed record Row(string RecordAudio, string Camera, string Allow, string DontAllow,
        string AppInfo, string Permissions, string CameraName, string MicrophoneName, string Allowed, string NotAllowed);

    /// <summary>
    /// Keys must match what CodeFor returns, compared ordinally: a Japanese row filed under "ja"
    /// would never be found, because CodeFor yields "jp".
    /// </summary>
    private static readonly FrozenDictionary<string, Row> Rows = new Dictionary<string, Row>(StringComparer.Ordinal)
    {
        ["en"] = new("Allow VeriMark to record audio?", "Allow VeriMark to take pictures and record video?", "Allow", "Don't allow", "App info", "Permissions", "Camera", "Microphone", "Allowed", "Not allowed"),
        ["es"] = new("¿Permitir que VeriMark grabe audio?", "¿Permitir que VeriMark tome fotos y grabe video?", "Permitir", "No permitir", "Información de la aplicación", "Permisos", "Cámara", "Micrófono", "Permitido", "No permitido"),
        ["fr"] = new("Autoriser VeriMark à enregistrer de l'audio ?", "Autoriser VeriMark à prendre des photos et à enregistrer des vidéos ?", "Autoriser", "Ne pas autoriser", "Infos sur l'appli", "Autorisations", "Appareil photo", "Micro", "Autorisé", "Non autorisé"),
        ["it"] = new("Consentire a VeriMark di registrare audio?", "Consentire a VeriMark di scattare foto e registrare video?", "Consenti", "Non consentire", "Informazioni app", "Autorizzazioni", "Fotocamera", "Microfono", "Consentita", "Non consentita"),
        ["de"] = new("VeriMark erlauben, Audioaufnahmen zu machen?", "VeriMark erlauben, Bilder und Videos aufzunehmen?", "Zulassen", "Nicht zulassen", "App-Info", "Berechtigungen", "Kamera", "Mikrofon", "Zugelassen", "Nicht zugelassen"),
        ["ru"] = new("Разрешить приложению VeriMark записывать аудио?", "Разрешить приложению VeriMark снимать фото и видео?", "Разрешить", "Запретить", "О приложении", "Разрешения", "Камера", "Микрофон", "Разрешено", "Не разрешено"),
        ["cn"] = new("要允许 VeriMark 录制音频吗？", "要允许 VeriMark 拍摄照片和录制视频吗？", "允许", "不允许", "应用信息", "权限", "相机", "麦克风", "已允许", "不允许"),
        ["pt"] = new("Permitir que o VeriMark grave áudio?", "Permitir que o VeriMark tire fotos e grave vídeos?", "Permitir", "Não permitir", "Informações do app", "Permissões", "Câmera", "Microfone", "Permitido", "Não permitido"),
        ["jp"] = new("VeriMark に音声の録音を許可しますか？", "VeriMark に写真と動画の撮影を許可しますか？", "許可", "許可しない", "アプリ情報", "権限", "カメラ", "マイク", "許可", "許可しない"),
        ["kr"] = new("VeriMark에서 오디오를 녹음하도록 허용하시겠습니까?", "VeriMark에서 사진 및 동영상을 촬영하도록 허용하시겠습니까?", "허용", "허용 안함", "앱 정보", "권한", "카메라", "마이크", "허용됨", "허용되지 않음"),
        ["pl"] = new("Zezwolić aplikacji VeriMark na nagrywanie dźwięku?", "Zezwolić aplikacji VeriMark na robienie zdjęć i nagrywanie filmów?", "Zezwól", "Nie zezwalaj", "Informacje o aplikacji", "Uprawnienia", "Aparat", "Mikrofon", "Dozwolone", "Niedozwolone"),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The app's language code for a device language tag ("pt-BR" → "pt", "zh-Hans" → "cn").</summary>
    public static string CodeFor(string languageTag)
    {
        if (string.IsNullOrEmpty(languageTag)) return "en";
        // Either separator works, so "zh_TW" gives "zh" and then "cn". Lowercasing is invariant
        // because under a Turkish culture "IT" would become a dotless "ıt" and miss the "it" row.
        var primary = languageTag.Split('-', '_')[0].ToLowerInvariant();
        // Other codes pass through unchecked: "nl" comes back as "nl", and For deals with the
        // missing row.
        return primary switch
        {
            "zh" => "cn",
            "ja" => "jp",
            "ko" => "kr",
            _ => primary,
        };
    }

    /// <summary>The row for the first device language that has one; English otherwise.</summary>
    public static Row For(IReadOnlyList<string>? deviceLanguages)
    {
        if (deviceLanguages != null && deviceLanguages.Count > 0 && Rows.TryGetValue(CodeFor(deviceLanguages[0]), out var row))
            return row;
        // Reached for a null list, which PermissionSystem passes while it has no scene, for an
        // empty list and for a code without a row. The indexer throws on a missing key, so the
        // "en" row has to stay.
        return Rows["en"];
    }

    /// <summary>
    /// Any name other than Camera gets the audio question, so a further permission needs its own
    /// column and branch here.
    /// </summary>
    public static string Question(Row row, string permission) =>
        permission == PermissionNames.Camera ? row.Camera : row.RecordAudio;
}
