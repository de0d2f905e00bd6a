/*
 * Sends the game's account, shop and configuration requests as JSON and turns list replies into
 * objects. The endpoint methods build a JObject body and give it to Post, which puts the host
 * before the path and hands the request to HTTPRequest; GetServerConfig goes there directly.
 * Answers arrive through the callbacks, so the endpoint methods return nothing. The converters are
 * a separate step: a caller passes them the response text and they read its "lData" array. Some
 * enum numbers travel in the bodies and replies, so renumbering one changes what is exchanged.
 */
using System.Net.Sockets;
using Brennix.WebRequest;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;

namespace Brennix.Sablecourt.HTTP
{
    public enum OTPType { Register = 1, Login = 2, Update = 3, Transaction = 4 }
    public enum ItemType { Box = 1, Dog = 2, Gear = 3, Food = 4 }
    public enum ServiceCode { TOKEN_IN = 1, TOKEN_OUT = 2, NFT_IN = 3, NFT_OUT = 4, SELL_ITEM = 5, BUY_ITEM = 6, REWARD_RACE = 7, BUY_TICKET_RACE = 8, REWARD_TOURNAMENT = 9, BUY_TICKET_TOURNAMENT = 10 }
    public enum ServiceID { InToken = 1, OutToken = 2, InNFT = 3, OutNFT = 4 }
    public enum ServiceType { All = 0, Add = 1, Minus = 2 }
    public enum WalletType { All = 0, BSC = 1 }
    public enum NFTType { Box = 1, Dog = 2 }
    public enum OrderType { PriceAscend = 1, PriceDescend = 2, TierDescend = 3, TierAscend = 4 }
    public enum NFTTier { All = 0, Common = 1, Uncommon = 2, Rare = 3, Epic = 4, Legendary = 5 }
    /// <summary>
    /// The numbers differ from NFTTier: Rare is 1 here and 3 there, so a cast from one enum to the
    /// other changes the tier.
    /// </summary>
    public enum MysteryBoxTier { All = 0, Rare = 1, Epic = 2, Legendary = 3 }
    public enum DogGender { All = 0, Male = 1, Female = 2, None = 3 }
    public enum DogStatus { All = 0, Owned = 1, Using = 2, Onchain = 3, OnSale = 4, Sold = 5 }
    public enum BoxStatus { All = 0, UnOpened = 1, Sale = 4 }
    /// <summary>
    /// All is -1 because 0 is taken by None; a default value therefore means None, while the other
    /// enums with an All member default to All.
    /// </summary>
    public enum NFTFavourite { All = -1, None = 0, Favorite = 1 }
    public enum TrackType { All = 0, Normal = 1, Tournament = 2 }

    /// <summary>The web service's endpoints: each posts its body (or gets its query) with <c>onFail</c> for both kinds of error.</summary>
    public static class SDK
    {
        public const string OTP_SERVICE_CODE = "Tarnwick";

        public enum ADDRESSFAM { IPv4 = 0, IPv6 = 1 }

        /// <summary>
        /// The host and path are joined with no separator, so the slash has to be in one of them. A
        /// null body is passed on as it is, which LogOut relies on.
        /// </summary>
        private static void Post(string path, JObject? body, RequestSuccess? onSuccess, RequestError? onFail) =>
            HTTPRequest.SendRequest(new RequestData(HostInfo.HOST + path, RequestMethod.POST, body, null, null), onSuccess, onFail, onFail);

        public static void LogOut(RequestSuccess? onSuccess, RequestError? onFail) => Post(HostInfo.LOG_OUT, null, onSuccess, onFail);

        public static void RefreshToken(string refreshToken, RequestSuccess? onSuccess, RequestError? onFail) =>
            Post(HostInfo.REFRESH_TOKEN, new JObject { ["refreshToken"] = refreshToken }, onSuccess, onFail);

        public static void RequestOTP(string email, OTPType type, RequestSuccess? onSuccess, RequestError? onFail) =>
            Post(HostInfo.GET_OTP, new JObject { ["serviceCode"] = OTP_SERVICE_CODE, ["email"] = email, ["otpType"] = (int)type }, onSuccess, onFail);

        public static void CheckEmail(string email, RequestSuccess? onSuccess, RequestError? onFail) =>
            Post(HostInfo.HAS_EMAIL, new JObject { ["email"] = email }, onSuccess, onFail);

        /// <summary>
        /// Registering and logging in share this endpoint; the otpType number is what tells them
        /// apart (1 from Register, 2 from Login).
        /// </summary>
        public static void CallLogin(string email, string otp, OTPType otpType, RequestSuccess? onSuccess, RequestError? onFail)
        {
            var device = DeviceInfo.Current;
            // GetIP returns null just for IPv6, so for IPv4 the fallback satisfies the nullable
            // type; with no address "loginIP" is sent as "".
            Post(HostInfo.LOGIN, new JObject
            {
                ["serviceCode"] = OTP_SERVICE_CODE,
                ["email"] = email,
                ["otpType"] = (int)otpType,
                ["otp"] = otp,
                ["loginType"] = GetSourceType(),
                ["loginIP"] = IPManager.GetIP(ADDRESSFAM.IPv4) ?? string.Empty,
                ["deviceID"] = device.UniqueId,
                ["deviceName"] = device.Model,
            }, onSuccess, onFail);
        }

        public static void Register(string email, string otp, RequestSuccess? onSuccess, RequestError? onFail) => CallLogin(email, otp, OTPType.Register, onSuccess, onFail);

        public static void Login(string email, string otp, RequestSuccess? onSuccess, RequestError? onFail) => CallLogin(email, otp, OTPType.Login, onSuccess, onFail);

        /// <summary>
        /// Asks for a single page, whose index and size come from the shared constants; the caller
        /// chooses the item type alone.
        /// </summary>
        public static void GetShopItem(ItemType type, RequestSuccess? onSuccess, RequestError? onFail) =>
            Post(HostInfo.SHOP_LIST, new JObject { ["page"] = Quarnfell.Constant.API_GET_DEFAUT_PAGE_INDEX, ["pageSize"] = Quarnfell.Constant.API_GET_DEFAUT_PAGE_SIZE, ["shopType"] = (int)type }, onSuccess, onFail);

        public static void BuyShopItem(int id, ItemType type, int amount, RequestSuccess? onSuccess, RequestError? onFail) =>
            Post(HostInfo.SHOP_BUY, new JObject { ["shopType"] = (int)type, ["itemTypeID"] = id, ["amount"] = amount }, onSuccess, onFail);

        /// <summary>
        /// The address is complete in itself, so it must not go through Post, which would put the
        /// host before it. The query is an empty object, not null.
        /// </summary>
        public static void GetServerConfig(RequestSuccess? onSuccess, RequestError? onFail) =>
            HTTPRequest.SendRequest(new RequestData(GameConfig.SERVER_CHECK_API_LINK, RequestMethod.GET, new JObject(), null, null), onSuccess, onFail, onFail);

        public static void GetGameConfigList(int ConfigID, string ConfigCode, RequestSuccess? onSuccess, RequestError? onFail) =>
            Post(HostInfo.SYSTEM_CONFIG, new JObject { ["configID"] = ConfigID, ["configCode"] = ConfigCode }, onSuccess, onFail);

        /// <summary>The "loginType" code: 1 Android, 2 iPhone, 3 web player, 4 elsewhere (desktop).</summary>
        public static int GetSourceType() =>
            DeviceInfo.Current.Platform switch
            {
                DevicePlatform.Android => 1,
                DevicePlatform.IPhone => 2,
                DevicePlatform.WebPlayer => 3,
                _ => 4,
            };

        /// <summary>The rows of "lData", each made into a <typeparamref name="T"/> by its <c>CreateModel</c>.</summary>
        public static List<T> ConvertToModelTrackList<T>(string response) where T : BaseItemModel, new()
        {
            // An empty "lData" array gives an empty list; a reply where it is missing or not an
            // array throws.
            var list = new List<T>();
            foreach (var row in (JArray)JObject.Parse(response)["lData"]!)
            {
                // The new() constraint allows no constructor arguments, so the row's data can
                // enter the model through CreateModel alone.
                var model = new T();
                // A row that is not a JSON object fails the cast and ends the whole conversion,
                // with no partial list returned.
                model.CreateModel((JObject)row);
                list.Add(model);
            }
            return list;
        }

        public static class IPManager
        {
            /// <summary>The last unicast address of the family over all interfaces; "" with none; null for IPv6 without IPv6 support.</summary>
            public static string? GetIP(ADDRESSFAM family)
            {
                var device = DeviceInfo.Current;
                if (family == ADDRESSFAM.IPv6 && !device.SupportsIPv6) return null;
                // The two enums number their members differently, so the family is mapped by name
                // and not cast.
                var wanted = family == ADDRESSFAM.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
                // Each match overwrites the one before and the loops run to the end, so of three
                // matching addresses the third is returned.
                var found = string.Empty;
                foreach (var nic in device.NetworkInterfaces)
                    foreach (var address in nic.UnicastAddresses)
                        if (address.AddressFamily == wanted) found = address.ToString();
                return found;
            }
        }
    }
}

namespace Brennix.Sablecourt
{
    using Brennix.Sablecourt.HTTP;

    /// <summary>An item row of a list response: its source object, token id and image address.</summary>
    public class BaseItemModel
    {
        /// <summary>
        /// Keeps a reference to the row itself, so properties not copied into fields can still be
        /// read.
        /// </summary>
        public JObject? jsonData;
        public string? tokenID;
        public string? imageUrl;

        /// <summary>
        /// Subclasses need a parameterless constructor to be used as T in ConvertToModelTrackList,
        /// and theirs chains to this one.
        /// </summary>
        public BaseItemModel() { }

        public BaseItemModel(JObject jsonData) => this.jsonData = jsonData;

        public BaseItemModel(string? tokenID, string? imageUrl, JObject jsonData)
        {
            this.tokenID = tokenID;
            this.imageUrl = imageUrl;
            this.jsonData = jsonData;
        }

        /// <summary>
        /// ConvertToModelTrackList calls this straight after construction. The base version does
        /// nothing, not even set jsonData, so an override has to store whatever it wants to keep.
        /// </summary>
        public virtual void CreateModel(JObject jsondata) { }

        public static List<BaseItemModel> ConvertToMarketBoxItemList(string response)
        {
            var list = new List<BaseItemModel>();
            foreach (var row in (JArray)JObject.Parse(response)["lData"]!)
            {
                var obj = (JObject)row;
                // A missing property casts to null, so a row without "boxImage" still gives an
                // item, with a null imageUrl.
                list.Add(new BaseItemModel((string?)obj["tokenID"], (string?)obj["boxImage"], obj));
            }
            return list;
        }
    }

    /// <summary>One service of the account's service list.</summary>
    public sealed class TarnSDKService
    {
        /// <summary>
        /// The fields hold the reply's values as text, or null; the id becomes a number in
        /// ConvertServiceDic.
        /// </summary>
        public string? ServiceID;
        public string? ServiceName;
        public string? ServiceType;
        public string? WalletAddress;
        public string? WalletType;
        public string? Currency;

        public TarnSDKService(JObject json)
        {
            ServiceID = Text(json, "serviceID");
            ServiceName = Text(json, "serviceName");
            ServiceType = Text(json, "serviceType");
            WalletAddress = Text(json, "wallet");
            WalletType = Text(json, "walletType");
            Currency = Text(json, "currency");
        }

        /// <summary>
        /// The type check matters because a JSON null would otherwise turn into an empty string.
        /// Numbers become their text, so 5 gives "5".
        /// </summary>
        private static string? Text(JObject json, string name) => json[name] is { } t && t.Type != JTokenType.Null ? t.ToString() : null;

        /// <summary>The services of "lData" by their id; an id that is not an integer or repeats fails.</summary>
        public static Dictionary<ServiceCode, TarnSDKService> ConvertServiceDic(string strJson)
        {
            var map = new Dictionary<ServiceCode, TarnSDKService>();
            foreach (var row in (JArray)JObject.Parse(strJson)["lData"]!)
            {
                var service = new TarnSDKService((JObject)row);
                var id = int.Parse(service.ServiceID ?? throw new FormatException("A service has no serviceID."), System.Globalization.CultureInfo.InvariantCulture);
                // An id of 5 becomes the key SELL_ITEM. The cast accepts numbers the enum does not
                // name, so 42 is stored under an unnamed key.
                map.Add((ServiceCode)id, service);
            }
            return map;
        }
    }
}
