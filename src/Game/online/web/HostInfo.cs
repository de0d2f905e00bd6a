/*
 * Holds the base address of the web service and the paths of its operations, and decides whether
 * an address belongs to that service. The base is read from the configuration lazily and cached
 * until Reload clears it, while the paths are compile-time constants. The request handler asks
 * IsUnderHost before attaching the access token, so the cached base also determines which requests
 * carry it.
 */
namespace Brennix.Sablecourt.HTTP;

/// <summary>The web service's base address (a setting: <see cref="GameConfig.GAME_API_LINK"/>) and its paths.</summary>
public static class HostInfo
{
    /// <summary>
    /// Null means not read yet. A missing setting is stored as an empty string, so it counts as
    /// read and is not looked up again until Reload, even if the configuration gains a value
    /// meanwhile.
    /// </summary>
    private static string? _host;

    /// <summary>Read from the configuration on first use and kept.</summary>
    public static string HOST => _host ??= GameConfig.GAME_API_LINK ?? string.Empty;

    /// <summary>Reads the base address again on next use (after the configuration changed).</summary>
    public static void Reload() => _host = null;

    /// <summary>
    /// These paths start with a slash, so a base joined directly in front of them should not end
    /// with one. The text is a contract with the service: spelling and letter case must change on
    /// both sides together. The constant names do not always mirror the path, for example
    /// MARKET_ITEM_SELL points at an Inventory operation, so look at the value when tracing a call.
    /// As constants they are compiled into the assemblies that use them, which need rebuilding
    /// after a change.
    /// </summary>
    public const string GET_OTP = "/api/OTPEmail/GetOTP";
    public const string HAS_EMAIL = "/api/Auth/HasEmail";
    public const string LOGIN = "/api/Auth/LogIn";
    public const string REFRESH_TOKEN = "/api/Auth/Refresh";
    public const string LOG_OUT = "/api/Auth/Logout";
    public const string SYSTEM_CONFIG = "/api/NFT/GameConfig";
    public const string SHOP_LIST = "/api/Shop/ShopGetList";
    public const string SHOP_BUY = "/api/Shop/ShopBuy";
    public const string REGISTER = "/api/Auth/Register";
    public const string GET_SERVICE_LIST = "/api/Account/ServiceGetList";
    public const string GET_BALANCE = "/api/Account/GetBalance";
    public const string GET_WALLET_LIST = "/api/Account/WalletGetList";
    public const string UPDATE_WALLET = "/api/Account/WalletUpdate";
    public const string DETACH_WALLET = "/api/Account/WalletDetach";
    public const string TRANSACTION_CREATE = "/api/Account/TransactionDepositCreate";
    public const string TRANSACTION_UPDATE_HASH = "/api/Account/TransactionDepositUpdateTransHash";
    public const string TRANSACTION_TO_ONCHAIN = "/api/Account/TransactionWithDrawCreate";
    public const string GET_TRANSACTION_HISTORY = "/api/NFT/TransactionHistory";
    public const string TRAIN_TYPE_LIST = "/api/NFT/DogsTrainTypeGetList";
    public const string TRAIN_DOG = "/api/NFT/DogsTrainning";
    public const string GET_TOKEN_HISTORY = "/api/BlockChain/HistoryToken";
    public const string GET_NFT_LIST_ONCHAIN = "/api/BlockChain/NFTFromWallet";
    public const string GET_NFT_DETAIL = "/api/BlockChain/NFTGetDetail";
    public const string CREATE_NFT = "/api/BlockChain/CreateOnChain";
    public const string GET_NFT_LIST = "/api/BlockChain/NFTGetList";
    public const string NFT_TRANSACTION_CREATE = "/api/BlockChain/NFTTransferToSpendingCreate";
    public const string NFT_TRANSACTION_UPDATE_HASH = "/api/BlockChain/NFTTransferToSpendingUpdateTransHash";
    public const string NFT_TRANSACTION_TO_ONCHAIN = "/api/BlockChain/NFTTransferToOnchain";
    public const string DOG_INVENTORY_LIST = "/api/BlockChain/InventoryGreyhoundGetList";
    public const string BOX_INVENTORY_LIST = "/api/BlockChain/InventoryBoxGetList";
    public const string OPEN_BOX = "/api/BlockChain/InventoryBoxOpen";
    public const string MARKET_ITEM_BUY = "/api/BlockChain/MarketBuyItem";
    public const string MARKET_ITEM_SELL = "/api/BlockChain/InventorySellItem";
    public const string MARKET_ITEM_SELL_CANCEL = "/api/BlockChain/InventorySellCancel";
    public const string MARKET_DOG_LIST = "/api/BlockChain/MarketGreyhoundGetList";
    public const string MARKET_BOX_LIST = "/api/BlockChain/MarketBoxGetList";
    public const string DOG_TYPE = "/api/BlockChain/DogTypeGetList";
    public const string TRACK_SIMULATE_DATA = "/api/BlockChain/GameServerLogGetList";
    public const string FOOD_INVENTORY_LIST = "/api/Shop/InventoryFoodGetList";
    public const string FEED_DOG = "/api/Shop/DogsFeed";
    public const string TRACK_LIST_CURRENT = "/api/Sablecourt/CurrentSessionGetList";
    public const string TRACK_REGISTERED_DOG_LIST = "/api/Sablecourt/CurrentSessionDogGetList";
    public const string TRACK_REGISTER = "/api/Sablecourt/SessionRegister";
    public const string TRACK_RESULT = "/api/Sablecourt/SessionResult";
    public const string TRACK_REWARD = "/api/Sablecourt/SessionReward";
    public const string TRACK_LIST_PREVIOUS = "/api/Sablecourt/HistorySessionGetList";
    public const string TRACK_ACCOUNT_HISTORY = "/api/Sablecourt/AccountHistorySessionGetList";
    public const string TRACK_DOG_HISTORY = "/api/Sablecourt/DogHistorySessionGetList";
    public const string UPLOAD_DOG_IMAGE = "/api/Support/Upload";
    public const string UPLOAD_DOG_WEB = "/api/Support/UploadBkgr";
    public const string SEND_DOG_IMAGE_LINK = "/api/Support/DogImage";

    /// <summary>Whether <paramref name="url"/> has the scheme, host and port of <see cref="HOST"/>.</summary>
    public static bool IsUnderHost(string url)
    {
        // Both addresses must be absolute. A relative or malformed one on either side gives false,
        // so without a usable base no address matches and the handler adds no token.
        if (!Uri.TryCreate(HOST, UriKind.Absolute, out var host) || !Uri.TryCreate(url, UriKind.Absolute, out var target)) return false;
        // Uri.Port fills in the scheme's default, so an https address without a port equals the
        // same one with port 443. A different scheme, a subdomain or another port does not match.
        // The path is not compared.
        return string.Equals(host.Scheme, target.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(host.Host, target.Host, StringComparison.OrdinalIgnoreCase)
            && host.Port == target.Port;
    }
}
