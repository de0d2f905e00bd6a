/*
 * Models the rows of a service's configuration list and uses two of them to decide whether the
 * running application may go on. CallCheckVersionUpdateApp stores the success callback and
 * requests the list; the response is then checked, indexed by code in ConfigDict and handed to
 * CheckVersionUpdate. That method either runs the callback or shows a popup whose buttons decide
 * what follows. A failed request or a malformed response ends in a retry-or-quit popup, and a
 * retry starts the same path again with the stored callback.
 */
using System.Globalization;
using Brennix.Base;
using Brennix.Sablecourt.HTTP;
using Brennix.Sablecourt.Model;
using Brennix.UI.Common;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quarnfell;
using Quarnfell.Engine;

namespace Brennix.Sablecourt.Model
{
    /// <summary>One row of the service's configuration list.</summary>
    public class SystemConfigModel : BaseItemModel
    {
        public int ID;
        public string? Code;
        public string? Description;
        public string? Value;

        public SystemConfigModel() { }

        public SystemConfigModel(JObject jsonData) => Read(jsonData);

        public override void CreateModel(JObject jsondata) => Read(jsondata);

        private void Read(JObject json)
        {
            // Only a JSON integer counts: a missing, null or quoted id, such as "7", gives 0.
            ID = json["configID"] is { Type: JTokenType.Integer } id ? id.Value<int>() : 0;
            Code = Text(json, "configCode");
            Description = Text(json, "configDesc");
            Value = Text(json, "configValue");
        }

        /// <summary>
        /// A missing property and a JSON null both become null, while other token types are kept as
        /// text, so a value sent as the number 2 reads as "2".
        /// </summary>
        private static string? Text(JObject json, string name) => json[name] is { } t && t.Type != JTokenType.Null ? t.ToString() : null;
    }
}

namespace Brennix.Sablecourt.Base
{
    /// <summary>
    /// Fetches the service's configuration list and checks the application's version against its minimal version
    /// (below it: update or quit) and its current version (below it: update or carry on).
    /// </summary>
    public class SystemConfigManager : Singleton<SystemConfigManager>
    {
        public const string SUGGEST_VERSION_CODE = "CURRENT_VERSION";
        public const string FORCE_VERSION_CODE = "MINIMAL_VERSION";

        /// <summary>
        /// Null until a list has been accepted; a later failed fetch leaves the previous rows in
        /// place.
        /// </summary>
        public Dictionary<string, SystemConfigModel>? ConfigDict;
        /// <summary>
        /// Held beyond the request because the retry and "LATER" buttons need it after the response
        /// handler has returned. A new check replaces it.
        /// </summary>
        public Action? callbackSuccessVersion;

        public static void CallCheckVersionUpdateApp(Action? onSuccessVersion)
        {
            var self = Instance;
            self.callbackSuccessVersion = onSuccessVersion;
            self.CallGameConfig();
            PopupManager.ShowLoading();
        }

        public void CallGameConfig() => SDK.GetGameConfigList(0, string.Empty, OnConfigDataRetrieveSuccess, OnConfigDataRetrieveFailed);

        public void OnConfigDataRetrieveSuccess(string response)
        {
            Log.Info("SystemConfigManager: " + response);
            List<SystemConfigModel> rows;
            try
            {
                var json = JsonConvert.DeserializeObject<JToken>(response, new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None });
                // The shape is checked before the rows are converted, and the exception thrown
                // here joins real parse errors in the catch below. A response of null, a bare
                // array or a list holding a non-object is therefore handled as a failed fetch. An
                // empty list is accepted and leads to a pass, since neither version row exists.
                if (json is not JObject { } obj || obj["lData"] is not JArray list || !AllObjects(list))
                    throw new JsonException("the response is not a list of rows under \"lData\"");
                rows = SDK.ConvertToModelTrackList<SystemConfigModel>(response);
            }
            catch (JsonException e)
            {
                Log.Warning("SystemConfigManager: " + e.Message);
                OnConfigDataRetrieveFailed(response, 0);
                return;
            }
            // A fresh dictionary drops rows the service no longer sends. Codes match
            // case-sensitively, rows without a code are skipped, and the last of several rows with
            // the same code wins.
            ConfigDict = new Dictionary<string, SystemConfigModel>(StringComparer.Ordinal);
            foreach (var row in rows)
                if (row.Code is { } code) ConfigDict[code] = row;
            CheckVersionUpdate();
        }

        private static bool AllObjects(JArray list)
        {
            foreach (var row in list)
                if (row is not JObject) return false;
            return true;
        }

        public void OnConfigDataRetrieveFailed(string? response, long responseCode)
        {
            Log.Error("Cannot retrieve system config data");
            // Neither argument affects the popup, so a transport failure and a rejected response
            // look the same to the user. The success callback does not run here; only a retry can
            // still reach it.
            PopupManager.ShowTwoButtonPopup(new TwoButtonPopupContext("ERROR_CONNECT", "TITLE_ERROR_CONNECT",
                () => CallCheckVersionUpdateApp(callbackSuccessVersion), GameManager.QuitGame, "RETRY", "QUIT_TITLE"));
        }

        /// <summary>The application's version against the fetched rows, part by part as whole numbers.</summary>
        public void CheckVersionUpdate()
        {
            var version = GameConfig.VersionCode;
            var local = ParseVersion(version);
            // Hidden before any branch, so that neither the popups nor the success callback start
            // behind the loading layer.
            PopupManager.HideLoading();
            if (!TryParts(version, out var localParts))
            {
                Log.Warning($"The application's version \"{version}\" holds no number; the check passes");
                Pass(local);
                return;
            }
            // The minimal version is tested before the current one, so a version below both gets
            // the mandatory popup. A missing or digitless minimum blocks nothing and falls through
            // to the current-version test.
            if (GetConfigByCode(FORCE_VERSION_CODE) is not { } minimal)
            {
                Log.Info("SystemConfigManager: no " + FORCE_VERSION_CODE + " row; no minimal version");
            }
            else if (!TryParts(minimal.Value, out var minimalParts))
            {
                Log.Warning($"The minimal version \"{minimal.Value}\" holds no number; it is not applied");
            }
            else if (Compare(localParts, minimalParts) < 0)
            {
                Log.Info("Force update app: " + Decimal(local) + "- " + minimal.Value);
                // Both buttons end in quitting and the success callback is not run, which is what
                // makes this update mandatory.
                PopupManager.ShowTwoButtonPopup(new TwoButtonPopupContext("FORCE_UPDATE", "TITLE_UPDATE",
                    GameManager.QuitGame, OpenStoreAndQuit, "QUIT_TITLE", "DOWNLOAD"));
                return;
            }
            if (GetConfigByCode(SUGGEST_VERSION_CODE) is not { } current)
            {
                Log.Info("SystemConfigManager: no " + SUGGEST_VERSION_CODE + " row; the version passes");
                Pass(local);
                return;
            }
            if (!TryParts(current.Value, out var currentParts))
            {
                Log.Warning($"The current version \"{current.Value}\" holds no number; the version passes");
                Pass(local);
                return;
            }
            // A version newer than the advertised one passes as well, for example 1.3 against
            // 1.2.9.
            if (Compare(localParts, currentParts) >= 0)
            {
                Pass(local);
                return;
            }
            Log.Info("suggest update app: " + Decimal(local) + "- " + current.Value);
            // The callback is looked up when "LATER" is pressed, so it is the one stored at that
            // moment that runs.
            PopupManager.ShowTwoButtonPopup(new TwoButtonPopupContext("SUGGEST_UPDATE", "TITLE_UPDATE",
                () => callbackSuccessVersion?.Invoke(), OpenStoreAndQuit, "LATER", "DOWNLOAD"));
        }

        private void Pass(int local)
        {
            Log.Info("Success version app: " + Decimal(local));
            callbackSuccessVersion?.Invoke();
        }

        private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Quits even when no address is configured, so the mandatory popup cannot be passed by way
        /// of its download button.
        /// </summary>
        private static void OpenStoreAndQuit()
        {
            var address = GameConfig.LinkApp;
            if (string.IsNullOrEmpty(address)) Log.Warning("No store address is configured");
            else Runtime.Current.App.OpenUrl(address);
            GameManager.QuitGame();
        }

        /// <summary>The version's digits joined into one number (for the log lines); 0 without digits or past 32 bits.</summary>
        public static int ParseVersion(string? version)
        {
            // Joining digits loses the order of versions: "1.10.2" gives 1102 but "2.0.0" gives
            // 200. Decisions therefore rest on TryParts and Compare instead.
            var digits = new string((version ?? string.Empty).Where(char.IsAsciiDigit).ToArray());
            return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        }

        /// <summary>The dot-separated parts as whole numbers (a part without digits is 0); false when the text holds no digit.</summary>
        internal static bool TryParts(string? version, out long[] parts)
        {
            parts = [];
            if (string.IsNullOrEmpty(version) || !version.Any(char.IsAsciiDigit)) return false;
            var texts = version.Split('.');
            parts = new long[texts.Length];
            for (var i = 0; i < texts.Length; i++)
            {
                // Non-digits are dropped within each part, so "1.2b3.x" gives 1, 23, 0. A part too
                // large for 64 bits also becomes 0.
                var digits = new string(texts[i].Where(char.IsAsciiDigit).ToArray());
                parts[i] = long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
            }
            return true;
        }

        /// <summary>Part by part; a missing part is 0 (1.0 equals 1.0.0, is below 1.0.1).</summary>
        internal static int Compare(long[] a, long[] b)
        {
            for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
            {
                var x = i < a.Length ? a[i] : 0;
                var y = i < b.Length ? b[i] : 0;
                // The first differing part decides, and it is compared as a number: 1.10 is above
                // 1.9 because 10 exceeds 9.
                if (x != y) return x < y ? -1 : 1;
            }
            return 0;
        }

        /// <summary>
        /// Null means either that no list has been accepted yet or that the list has no such row;
        /// callers cannot tell which.
        /// </summary>
        public SystemConfigModel? GetConfigByCode(string configCode) =>
            ConfigDict is not null && ConfigDict.TryGetValue(configCode, out var row) ? row : null;
    }
}
