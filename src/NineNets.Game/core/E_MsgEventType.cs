namespace NineNets.Core;

/// <summary>
/// The game messages sent on the <see cref="MessageBus"/>. Handlers receive the value as an integer
/// key; the arguments each message carries are listed on it.
/// </summary>
public enum E_MsgEventType
{
    /// <summary>A batter reached the end of its walk in. [0] its <see cref="CustomeData"/>.</summary>
    customerArrive = 0,
    /// <summary>A batter has had all its balls and walks out. [0] its <see cref="CustomeData"/>.</summary>
    OnCustomerBallOver = 1,
    /// <summary>A station's launcher was created. [0] the station, boxed int 0-8.</summary>
    OnCreatFireSuccess = 2,
    /// <summary>A launcher fired a ball. [0] the station, <see cref="E_Platform"/>; [1] balls still to throw, int.</summary>
    OnLaucheFire = 3,
    /// <summary><c>gold</c> may have changed. No arguments.</summary>
    OnGoldValueChange = 4,
    /// <summary>The player levelled up. No arguments.</summary>
    OnLevelUp = 5,
    /// <summary>A ball finished its landing move. [0] its <see cref="BallData"/>.</summary>
    OnBallMoveTarget = 6,
    /// <summary>The player touched a touchable object. [0] the touched scene object.</summary>
    OnModelClick = 7,
    /// <summary>The size of the ball house changed. No arguments.</summary>
    RefeshBallHouseValueChange = 8,
    /// <summary>The size of the ball house was upgraded. No arguments.</summary>
    OnBallHouseAllValueChange = 9,
    /// <summary>The player bought a station. [0] the station to open, boxed int 0-8.</summary>
    OnCreatFire = 10,
    /// <summary>The number of carts was raised. No arguments.</summary>
    CreatBallCar = 11,
    /// <summary>The all-out-of-the-field buff begins. No arguments.</summary>
    OnQuanBuChangWaiBuffStart = 12,
    /// <summary>The all-out-of-the-field buff ends. No arguments.</summary>
    OnQuanBuChangWaiBuffStop = 13,
    /// <summary><c>currentHouseBall</c> changed. No arguments.</summary>
    RefeshCurrentBallHouseValueChange = 14,
    /// <summary>The speed-up buff begins. No arguments.</summary>
    OnSpeedAddBuffStart = 15,
    /// <summary>The speed-up buff ends. No arguments.</summary>
    OnSpeedAddBuffStop = 16,
    /// <summary>A ball flew into a cart and paid. [0] its kind, <see cref="E_BallEnum"/>; [1] its world position, Vector3.</summary>
    OnBallRunToCar = 17,
    /// <summary>The all-golden-balls buff begins. No arguments.</summary>
    OnQuanBuJinQiuBuffStart = 18,
    /// <summary>The all-golden-balls buff ends. No arguments.</summary>
    OnQuanBuJinQiuBuffStop = 19,
    /// <summary>A launcher finished reloading for the next batter. [0] the station, <see cref="E_Platform"/>.</summary>
    OnFireLuncherzhuangTianOver = 20,
    /// <summary>The manager has been obtained. No arguments.</summary>
    OnMangaerOn = 21,
}
