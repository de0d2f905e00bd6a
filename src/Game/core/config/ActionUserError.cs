namespace Quarnfell;

/// <summary>Result of a player action (roster, economy); <see cref="DONE"/> means it succeeded.</summary>
public enum ActionUserError
{
    DONE = 0,
    UNKNOW = 1,
    NOT_ENOUGHT_GOLD = 2,
    NOT_ENOUGHT_SOUL = 3,
    NOT_ENOUGHT_CARD = 4,
    NOT_ENOUGH_ENERGY = 5,
    NOT_FOUND = 6,
    SLOT_NOT_EMPTY = 7,
    FULL_LIST = 8,
}
