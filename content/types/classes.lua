---@meta
-- Written by tools/SurfaceDoc from the shell's export list; do not edit.

---@class Provider
---@field AdrSDK AndroidSDKController? static
---@field Channel string static, read-only
---@field Development boolean static
---@field DeviceType integer static, 1 andrPad, 2 andrPhone, 3 iPad, 4 iPhone
---@field GetServerIP string static
---@field GetServerType integer static
---@field GyroMgr Component? static
---@field HasNotch boolean static, read-only
---@field IResMgr IResourcesManager? static
---@field IosSDK IosSDKController? static
---@field IsEditor boolean static, read-only
---@field IsHotFix boolean static
---@field LuaMgr Component? static
---@field Platform string static, read-only
---@field Platform_channel string static, read-only
---@field ResVer string static
---@field RoutineStarter Component? static
---@field SDKControl SceneObject? static
---@field ScreenFit number static
---@field ScriptRoot SceneObject? static
---@field SubChannel string static, read-only
---@field TexNum integer static
---@field TexPath string? static
---@field UseTex string? static
---@field deviceType integer static, 1 andrPad, 2 andrPhone, 3 iPad, 4 iPhone
---@field screenFit number static
---@overload fun(): Provider
Provider = {}

---@return Provider
function Provider.New() end

---@class MessageBox
---@field BoxObject SceneObject? read-only
---@field Current any read-only
---@field Hidden any static, read-only
---@field Showed any static, read-only
---@field Visible boolean read-only
---@field ok boolean
MessageBox = {}

function MessageBox:Close() end

function MessageBox.CloseAll() end

function MessageBox:Destroy() end

function MessageBox.Dispose() end

---@param isOk boolean
function MessageBox:HandleEvent(isOk) end

function MessageBox:Hide() end

---@param title string
---@param content string
---@param ok string
---@param no string
function MessageBox:Init(title, content, ok, no) end

---@return boolean
function MessageBox:MoveNext() end

function MessageBox:OnClickNo() end

function MessageBox:OnClickOk() end

function MessageBox:Reset() end

---@param value string
function MessageBox:SetContent(value) end

---@param title string
---@param content string
---@param completed fun(obj: boolean)
---@param ok? string
---@param no? string
---@return MessageBox
function MessageBox.Show(title, content, completed, ok, no) end

---@class RestartGame
---@field BootScene string static, read-only
---@field InProgress boolean static, read-only
---@overload fun(): RestartGame
RestartGame = {}

---@return RestartGame
function RestartGame.New() end

---@return boolean
function RestartGame.Request() end

---@class IResourcesManager: Component
---@field Instance IResourcesManager? static
---@field Records any read-only
---@field UIList Dictionary_string_int? read-only
---@overload fun(): IResourcesManager
IResourcesManager = {}

---@return IResourcesManager
function IResourcesManager.New() end

---@param address string?
---@return string
function IResourcesManager:ConvertAddressToBundle(address) end

function IResourcesManager:DebugRes() end

---@return integer
function IResourcesManager:GetLuaCodeNumber() end

---@param uiName string
---@param releaseType integer 1 release, 2 clear
---@return System.Collections.IEnumerator
function IResourcesManager:IE_ReleaseUI(uiName, releaseType) end

---@param uiName string
---@param name string
---@param action fun(obj: AnimationClipAsset)?
function IResourcesManager:LoadAnimClip(uiName, name, action) end

---@param uiName string
---@param name string
---@param action fun(obj: AnimationClipAsset)?
function IResourcesManager:LoadAnimClipAsync(uiName, name, action) end

---@param uiName string
---@param name string
---@param action fun(obj: AnimatorControllerAsset)?
function IResourcesManager:LoadAnimController(uiName, name, action) end

---@param uiName string
---@param name string
---@param action fun(obj: AnimatorControllerAsset)?
function IResourcesManager:LoadAnimControllerAsync(uiName, name, action) end

---@param uiName string
---@param name string
---@param action fun(obj: AudioClip)?
function IResourcesManager:LoadAudioClip(uiName, name, action) end

---@param uiName string
---@param name string
---@param action fun(obj: AudioClip)?
function IResourcesManager:LoadAudioClipAsync(uiName, name, action) end

---@param onLoad fun(obj: any)?
---@param onFinish fun()?
---@return System.Collections.IEnumerator
function IResourcesManager:LoadLuaCode(onLoad, onFinish) end

---@param name string
---@param action fun(obj: MaterialAsset)?
function IResourcesManager:LoadMaterial(name, action) end

---@param name string
---@param action fun(obj: MaterialAsset)?
function IResourcesManager:LoadMaterialAsync(name, action) end

---@param uiName string
---@param name string
---@param action fun(obj: SceneObject)?
function IResourcesManager:LoadModel(uiName, name, action) end

---@param uiName string
---@param name string
---@param action fun(obj: SceneObject)?
function IResourcesManager:LoadModelAsync(uiName, name, action) end

---@param uiName string
---@param name string
---@param action fun(obj: Sprite)?
function IResourcesManager:LoadSprite(uiName, name, action) end

---@param uiName string
---@param name string
---@param action fun(obj: Sprite)?
function IResourcesManager:LoadSpriteAsync(uiName, name, action) end

---@param uiName string
---@param name string
---@param action fun(obj: Texture)?
function IResourcesManager:LoadTexture(uiName, name, action) end

---@param uiName string
---@param name string
---@param action fun(obj: Texture)?
function IResourcesManager:LoadTextureAsync(uiName, name, action) end

---@param uiName string
---@param name string
---@param action fun(obj: SceneObject)?
function IResourcesManager:LoadUITemplate(uiName, name, action) end

---@param uiName string
---@param name string
---@param action fun(obj: SceneObject)?
function IResourcesManager:LoadUITemplateAsync(uiName, name, action) end

function IResourcesManager:ReleaseAllRes() end

function IResourcesManager:ReleaseLuaCode() end

---@param uiName string
---@param releaseType integer 1 release, 2 clear
function IResourcesManager:ReleaseUI(uiName, releaseType) end

---@param _dic Dictionary_string_int|table<string, integer>?
function IResourcesManager:SetUIList(_dic) end

---@class ShellExtensions
ShellExtensions = {}

---@param obj any
---@return AnimationClipAsset?
function ShellExtensions.AsAnimClip(obj) end

---@param obj any
---@return AnimatorControllerAsset?
function ShellExtensions.AsAnimController(obj) end

---@param obj any
---@return AudioClip?
function ShellExtensions.AsAudioClip(obj) end

---@param obj any
---@return MaterialAsset?
function ShellExtensions.AsMaterial(obj) end

---@param obj any
---@return SceneObject?
function ShellExtensions.AsSceneObject(obj) end

---@param obj any
---@return Sprite?
function ShellExtensions.AsSprite(obj) end

---@param obj any
---@return Texture?
function ShellExtensions.AsTexture(obj) end

---@param obj EngineObject?
function ShellExtensions.Destroy(obj) end

---@param s string?
---@return integer
function ShellExtensions.Int64Value(s) end

---@param s string?
---@return integer
function ShellExtensions.IntValue(s) end

---@param obj any
function ShellExtensions.Log(obj) end

---@param obj any
function ShellExtensions.LogE(obj) end

---@param obj any
function ShellExtensions.LogW(obj) end

---@param s string?
---@return integer
function ShellExtensions.UIntValue(s) end

---@class PoolManager
---@field Instance PoolManager static, read-only
---@overload fun(): PoolManager
PoolManager = {}

---@return PoolManager
function PoolManager.New() end

---@param name string
---@overload fun(self: PoolManager)
function PoolManager:ClearPool(name) end

---@param obj SceneObject
---@return boolean
---@overload fun(self: PoolManager, transform: Transform): boolean
function PoolManager:Collect(obj) end

function PoolManager:Dispose() end

---autoCreate must be 0: a pool is made with InitPool
---@param name string
---@param autoActive boolean
---@param autoCreate integer
---@param onFinish fun(obj: SceneObject)?
---@return SceneObject?
function PoolManager:GetObjectFromPool(name, autoActive, autoCreate, onFinish) end

---@param name string
---@param autoActive boolean
---@param autoCreate integer
---@param onFinish fun(obj: SceneObject)?
function PoolManager:GetObjectFromPoolAsync(name, autoActive, autoCreate, onFinish) end

---@param name string
---@param size integer
---@return boolean
function PoolManager:InitIncreamentPool(name, size) end

---@param name string
---@param go SceneObject?
---@param size integer
---@param type integer 0 INCREMENT, 1 DOUBLE
---@param dontDestory boolean
---@return boolean
---@overload fun(self: PoolManager, name: string, size: integer, type: integer, dontDestory: boolean): boolean
function PoolManager:InitPool(name, go, size, type, dontDestory) end

---@param name string
---@param size integer
---@param onFinish fun()?
---@param type integer 0 INCREMENT, 1 DOUBLE
function PoolManager:InitPoolAsync(name, size, onFinish, type) end

---@param name string
---@return boolean
function PoolManager:IsPoolExist(name) end

---@class GameSession
---@field Instance GameSession static, read-only
---@field Ip string
---@field Port integer
GameSession = {}

function GameSession:ClearReceivedProtocols() end

function GameSession:CloseSocket() end

---@param ip string
---@param port integer
function GameSession:ConnectSocket(ip, port) end

function GameSession:Dispose() end

---@return List_LuaProtocol
function GameSession:GetProtocols() end

---@return boolean
function GameSession:IsConnected() end

---@return boolean
function GameSession:IsConnecting() end

---@param url string
---@param json string?
function GameSession:SendHttpJson(url, json) end

---@param url string
---@param protoId integer
---@param protoData integer[]
function GameSession:SendHttpProtocal(url, protoId, protoData) end

---@param id integer
---@param message integer[]
function GameSession:SendProtocol(id, message) end

function GameSession:Update() end

---@class LuaProtocol
---@field Data string read-only
---@field Id integer read-only
---@overload fun(id: integer, data: integer[]): LuaProtocol
LuaProtocol = {}

---@param id integer
---@param data integer[]
---@return LuaProtocol
function LuaProtocol.New(id, data) end

---@class List_LuaProtocol
---@field Capacity integer
---@field Count integer read-only
---@field [integer] LuaProtocol?
---@overload fun(): List_LuaProtocol
---@overload fun(capacity: integer): List_LuaProtocol
---@overload fun(collection: any): List_LuaProtocol
List_LuaProtocol = {}

---@return List_LuaProtocol
---@overload fun(capacity: integer): List_LuaProtocol
---@overload fun(collection: any): List_LuaProtocol
function List_LuaProtocol.New() end

---@param item LuaProtocol?
function List_LuaProtocol:Add(item) end

---@param collection any
function List_LuaProtocol:AddRange(collection) end

---@return any
function List_LuaProtocol:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item LuaProtocol?
---@param comparer any
---@return integer
---@overload fun(self: List_LuaProtocol, item: LuaProtocol?): integer
---@overload fun(self: List_LuaProtocol, item: LuaProtocol?, comparer: any): integer
function List_LuaProtocol:BinarySearch(index, count, item, comparer) end

function List_LuaProtocol:Clear() end

---@param item LuaProtocol?
---@return boolean
function List_LuaProtocol:Contains(item) end

---@param array LuaProtocol[]
---@overload fun(self: List_LuaProtocol, index: integer, array: LuaProtocol[], arrayIndex: integer, count: integer)
---@overload fun(self: List_LuaProtocol, array: LuaProtocol[], arrayIndex: integer)
function List_LuaProtocol:CopyTo(array) end

---@param capacity integer
---@return integer
function List_LuaProtocol:EnsureCapacity(capacity) end

---@param match fun(obj: LuaProtocol): boolean
---@return boolean
function List_LuaProtocol:Exists(match) end

---@param match fun(obj: LuaProtocol): boolean
---@return LuaProtocol?
function List_LuaProtocol:Find(match) end

---@param match fun(obj: LuaProtocol): boolean
---@return List_LuaProtocol
function List_LuaProtocol:FindAll(match) end

---−1 when there is none
---@param match fun(obj: LuaProtocol): boolean
---@return integer
---@overload fun(self: List_LuaProtocol, startIndex: integer, match: fun(obj: LuaProtocol): boolean): integer
---@overload fun(self: List_LuaProtocol, startIndex: integer, count: integer, match: fun(obj: LuaProtocol): boolean): integer
function List_LuaProtocol:FindIndex(match) end

---@param match fun(obj: LuaProtocol): boolean
---@return LuaProtocol?
function List_LuaProtocol:FindLast(match) end

---−1 when there is none
---@param match fun(obj: LuaProtocol): boolean
---@return integer
---@overload fun(self: List_LuaProtocol, startIndex: integer, match: fun(obj: LuaProtocol): boolean): integer
---@overload fun(self: List_LuaProtocol, startIndex: integer, count: integer, match: fun(obj: LuaProtocol): boolean): integer
function List_LuaProtocol:FindLastIndex(match) end

---@param action fun(obj: LuaProtocol)
function List_LuaProtocol:ForEach(action) end

---@return System.Collections.IEnumerator
function List_LuaProtocol:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_LuaProtocol
function List_LuaProtocol:GetRange(index, count) end

---−1 when there is none
---@param item LuaProtocol?
---@return integer
---@overload fun(self: List_LuaProtocol, item: LuaProtocol?, index: integer): integer
---@overload fun(self: List_LuaProtocol, item: LuaProtocol?, index: integer, count: integer): integer
function List_LuaProtocol:IndexOf(item) end

---@param index integer
---@param item LuaProtocol?
function List_LuaProtocol:Insert(index, item) end

---@param index integer
---@param collection any
function List_LuaProtocol:InsertRange(index, collection) end

---−1 when there is none
---@param item LuaProtocol?
---@return integer
---@overload fun(self: List_LuaProtocol, item: LuaProtocol?, index: integer): integer
---@overload fun(self: List_LuaProtocol, item: LuaProtocol?, index: integer, count: integer): integer
function List_LuaProtocol:LastIndexOf(item) end

---@param item LuaProtocol?
---@return boolean
function List_LuaProtocol:Remove(item) end

---@param match fun(obj: LuaProtocol): boolean
---@return integer
function List_LuaProtocol:RemoveAll(match) end

---@param index integer
function List_LuaProtocol:RemoveAt(index) end

---@param index integer
---@param count integer
function List_LuaProtocol:RemoveRange(index, count) end

---@overload fun(self: List_LuaProtocol, index: integer, count: integer)
function List_LuaProtocol:Reverse() end

---@param start integer
---@param length integer
---@return List_LuaProtocol
function List_LuaProtocol:Slice(start, length) end

---@overload fun(self: List_LuaProtocol, comparer: any)
---@overload fun(self: List_LuaProtocol, index: integer, count: integer, comparer: any)
---@overload fun(self: List_LuaProtocol, comparison: fun(x: LuaProtocol, y: LuaProtocol): integer)
function List_LuaProtocol:Sort() end

---@return System.Array
function List_LuaProtocol:ToArray() end

function List_LuaProtocol:TrimExcess() end

---@param match fun(obj: LuaProtocol): boolean
---@return boolean
function List_LuaProtocol:TrueForAll(match) end

---@class QuickController: QuickSDKListener
---@field Instance QuickController? static
---@field PrivacyKey string static, read-only
---@overload fun(): QuickController
QuickController = {}

---@return QuickController
function QuickController.New() end

---@return integer
function QuickController:GetChennel() end

---@return boolean
function QuickController:HasExtDialog() end

function QuickController:QuickExit() end

function QuickController:SDKInit() end

function QuickController:SDKLogin() end

function QuickController:SDKLogout() end

---@param goodsid string
---@param goodsName string
---@param goodsDesc string
---@param quantifier string
---@param ext string
---@param count integer
---@param amount number
---@param price number
---@param url string
---@param orderid string
---@param blance string
---@param roleid string
---@param rolelv string
---@param rolename string
---@param guildname string
---@param serverid string
---@param servername string
---@param viplv string
---@param time string
function QuickController:SDKPay(goodsid, goodsName, goodsDesc, quantifier, ext, count, amount, price, url, orderid, blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time) end

function QuickController:SDKPrivace() end

---@param blance string
---@param roleid string
---@param rolelv string
---@param rolename string
---@param guildname string
---@param serverid string
---@param servername string
---@param viplv string
---@param time string
---@param gender string
---@param power string
---@param guildid string
---@param professionId string
---@param profession string
function QuickController:ToCreateRole(blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time, gender, power, guildid, professionId, profession) end

---@param blance string
---@param roleid string
---@param rolelv string
---@param rolename string
---@param guildname string
---@param serverid string
---@param servername string
---@param viplv string
---@param time string
---@param gender string
---@param power string
---@param guildid string
---@param professionId string
---@param profession string
function QuickController:ToEnterGame(blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time, gender, power, guildid, professionId, profession) end

---@param blance string
---@param roleid string
---@param rolelv string
---@param rolename string
---@param guildname string
---@param serverid string
---@param servername string
---@param viplv string
---@param time string
---@param gender string
---@param power string
---@param guildid string
---@param professionId string
---@param profession string
function QuickController:ToUpdateRole(blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time, gender, power, guildid, professionId, profession) end

---@overload fun(self: QuickController, message: string)
function QuickController:onExitSuccess() end

---@param message any
---@overload fun(self: QuickController, message: string)
function QuickController:onFailed(message) end

---@param message any
---@overload fun(self: QuickController, message: string)
function QuickController:onInitFailed(message) end

---@overload fun(self: QuickController, message: string)
function QuickController:onInitSuccess() end

---@param errMsg any
---@overload fun(self: QuickController, message: string)
function QuickController:onLoginFailed(errMsg) end

---@param userInfo any
---@overload fun(self: QuickController, message: string)
function QuickController:onLoginSuccess(userInfo) end

---@overload fun(self: QuickController, message: string)
function QuickController:onLogoutSuccess() end

---@param payResult any
---@overload fun(self: QuickController, message: string)
function QuickController:onPayCancel(payResult) end

---@param payResult any
---@overload fun(self: QuickController, message: string)
function QuickController:onPayFailed(payResult) end

---@param payResult any
---@overload fun(self: QuickController, message: string)
function QuickController:onPaySuccess(payResult) end

---@overload fun(self: QuickController, message: string)
function QuickController:onPrivaceAgree() end

---@overload fun(self: QuickController, message: string)
function QuickController:onPrivaceRefuse() end

---@param infos string
function QuickController:onSucceed(infos) end

---@param userInfo any
---@overload fun(self: QuickController, message: string)
function QuickController:onSwitchAccountSuccess(userInfo) end

---@class QuickSDKListener: Component
QuickSDKListener = {}

---@overload fun(self: QuickSDKListener, message: string)
function QuickSDKListener:onExitSuccess() end

---@param message any
---@overload fun(self: QuickSDKListener, message: string)
function QuickSDKListener:onFailed(message) end

---@param message any
---@overload fun(self: QuickSDKListener, message: string)
function QuickSDKListener:onInitFailed(message) end

---@overload fun(self: QuickSDKListener, message: string)
function QuickSDKListener:onInitSuccess() end

---@param errMsg any
---@overload fun(self: QuickSDKListener, message: string)
function QuickSDKListener:onLoginFailed(errMsg) end

---@param userInfo any
---@overload fun(self: QuickSDKListener, message: string)
function QuickSDKListener:onLoginSuccess(userInfo) end

---@overload fun(self: QuickSDKListener, message: string)
function QuickSDKListener:onLogoutSuccess() end

---@param payResult any
---@overload fun(self: QuickSDKListener, message: string)
function QuickSDKListener:onPayCancel(payResult) end

---@param payResult any
---@overload fun(self: QuickSDKListener, message: string)
function QuickSDKListener:onPayFailed(payResult) end

---@param payResult any
---@overload fun(self: QuickSDKListener, message: string)
function QuickSDKListener:onPaySuccess(payResult) end

---@overload fun(self: QuickSDKListener, message: string)
function QuickSDKListener:onPrivaceAgree() end

---@overload fun(self: QuickSDKListener, message: string)
function QuickSDKListener:onPrivaceRefuse() end

---@param infos string
function QuickSDKListener:onSucceed(infos) end

---@param userInfo any
---@overload fun(self: QuickSDKListener, message: string)
function QuickSDKListener:onSwitchAccountSuccess(userInfo) end

---@class AndroidSDKController: Component
---@field andrJO any
---@overload fun(): AndroidSDKController
AndroidSDKController = {}

---@return AndroidSDKController
function AndroidSDKController.New() end

function AndroidSDKController:InitSDK() end

---@param message string
function AndroidSDKController:OnLoginCallback(message) end

---@param message string
function AndroidSDKController:OnLogoutCallback(message) end

function AndroidSDKController:SDKBack() end

function AndroidSDKController:SDKDashboard() end

function AndroidSDKController:SDKInit() end

function AndroidSDKController:SDKLogin() end

---@param serverId string
---@param roleid string
function AndroidSDKController:SDKLoginToServer(serverId, roleid) end

function AndroidSDKController:SDKLogout() end

---@overload fun(self: AndroidSDKController, orderId: string, url: string, sum: string, desc: string, ext: string)
function AndroidSDKController:SDKPay() end

---@param roleid string
---@param serverid string
---@param lv string
function AndroidSDKController:SDKTrackLevelAchieved(roleid, serverid, lv) end

function AndroidSDKController:SDKTrackResourceFinished() end

function AndroidSDKController:SDKTrackResourceStarted() end

---@param str string
function AndroidSDKController:SDKTrackRoleChange(str) end

---@param serverid string
function AndroidSDKController:SDKTrackStartGame(serverid) end

---@param serverId string
---@param roleid string
function AndroidSDKController:SDKTrackTutorialFinish(serverId, roleid) end

---@param roleid string
---@param serverid string
---@param vip string
function AndroidSDKController:SDKTrackVipAchieved(roleid, serverid, vip) end

---@class IosSDKController: Component
---@overload fun(): IosSDKController
IosSDKController = {}

---@return IosSDKController
function IosSDKController.New() end

function IosSDKController:InitSDK() end

---@param message string
function IosSDKController:OnLoginCallback(message) end

---@param message string
function IosSDKController:OnLogoutCallback(message) end

---@param message string
function IosSDKController:OnPaySuccess(message) end

function IosSDKController:SDKDashboard() end

function IosSDKController:SDKLogin() end

---@param serverId string
---@param serverName string
---@param roleid string
---@param rolename string
---@param lv string
function IosSDKController:SDKLoginToServer(serverId, serverName, roleid, rolename, lv) end

function IosSDKController:SDKLogout() end

---@param url string
---@param orderId string
---@param ext string
---@param price string
---@param desc string
---@param productId string
function IosSDKController:SDKPay(url, orderId, ext, price, desc, productId) end

---@param level string
function IosSDKController:SDKTrackLevelAchieved(level) end

function IosSDKController:SDKTrackResourceFinished() end

function IosSDKController:SDKTrackResourceStarted() end

---@param serverid string
function IosSDKController:SDKTrackStartGame(serverid) end

---@param vip string
function IosSDKController:SDKTrackVipAchieved(vip) end

---@param trackId string
---@param paraNum string
---@param para1 string
---@param para2 string
---@param accountId string
---@param roleId string
---@param roleName string
---@param roleLv string
---@param vipLv string
---@param serverId string
---@param serverName string
function IosSDKController:SDKTracking(trackId, paraNum, para1, para2, accountId, roleId, roleName, roleLv, vipLv, serverId, serverName) end

---@class AudioMgr: Component
---@field sourcePool List_AudioSource?
---@overload fun(): AudioMgr
AudioMgr = {}

---@return AudioMgr
function AudioMgr.New() end

---@param value number
function AudioMgr:ChangeAudioSpeed(value) end

---@param volume number
function AudioMgr:EffectVolume(volume) end

---@param volume number
function AudioMgr:MusicVolume(volume) end

---@param flag boolean
function AudioMgr:MuteEffect(flag) end

---@param flag boolean
function AudioMgr:MuteMusic(flag) end

function AudioMgr:PauseAllOthers() end

function AudioMgr.PlayBtnSound() end

---@param buttonType integer
function AudioMgr.PlayBtnSoundByType(buttonType) end

---@param clip AudioClip?
---@param interrupts boolean
---@param volume number
---@param speed number
function AudioMgr:PlayEffect(clip, interrupts, volume, speed) end

---@param clip AudioClip?
function AudioMgr:PlayMusic(clip) end

function AudioMgr:RePlayMusic() end

function AudioMgr:StopMusic() end

---@class ComplexButton: Component
---@field foreBtn Button?
---@field imgs List_Image
---@field inputField InputField?
---@field labels List_TextLabel
---@field lockBtn Button?
---@field mainDp Dropdown?
---@field mainSlider Slider?
---@field mainTgl Toggle?
---@field normalBtn Button?
---@field objs List_SceneObject
---@field onForeBtnClick fun()?
---@field onForeBtnDown fun()?
---@field onForeBtnUp fun()?
---@field onInputValueChanged fun(obj: string)?
---@field onInputValueChangedEnd fun(obj: string)?
---@field onLockBtnClick fun()?
---@field onLockBtnDown fun()?
---@field onLockBtnUp fun()?
---@field onMainDpValueChanged fun(obj: integer)?
---@field onMainSliderValueChanged fun(obj: number)?
---@field onMainTglValueChanged fun(obj: boolean)?
---@field onNormalBtnClick fun()?
---@field onNormalBtnDown fun()?
---@field onNormalBtnUp fun()?
---@field onOverlayBtnClick fun()?
---@field onOverlayBtnDown fun()?
---@field onOverlayBtnUp fun()?
---@field onUISliderValueChangeEnd fun(obj: number)?
---@field overlayBtn Button?
---@field redDot RedDot?
---@field uiSlider UISlider?
---@overload fun(): ComplexButton
ComplexButton = {}

---@return ComplexButton
function ComplexButton.New() end

function ComplexButton:OnDisable() end

function ComplexButton:OnEnable() end

function ComplexButton:OnForeBtnClick() end

function ComplexButton:OnForeBtnDown() end

function ComplexButton:OnForeBtnUp() end

---@param text string
function ComplexButton:OnInputValueChanged(text) end

---@param text string
function ComplexButton:OnInputValueChangedEnd(text) end

function ComplexButton:OnLockBtnClick() end

function ComplexButton:OnLockBtnDown() end

function ComplexButton:OnLockBtnUp() end

---@param index integer
function ComplexButton:OnMainDpValueChanged(index) end

---@param value number
function ComplexButton:OnMainSliderValueChanged(value) end

---@param isOn boolean
function ComplexButton:OnMainTglValueChanged(isOn) end

function ComplexButton:OnNormalBtnClick() end

function ComplexButton:OnNormalBtnDown() end

function ComplexButton:OnNormalBtnUp() end

function ComplexButton:OnOverlayBtnClick() end

function ComplexButton:OnOverlayBtnDown() end

function ComplexButton:OnOverlayBtnUp() end

---@param value number
function ComplexButton:OnUISliderValueChangeEnd(value) end

---@param cb fun()?
function ComplexButton:RegOnForeBtnClick(cb) end

---@param cb fun()?
function ComplexButton:RegOnForeBtnDown(cb) end

---@param cb fun()?
function ComplexButton:RegOnForeBtnUp(cb) end

---@param cb fun(obj: string)?
function ComplexButton:RegOnInputValueChanged(cb) end

---@param cb fun(obj: string)?
function ComplexButton:RegOnInputValueChangedEnd(cb) end

---@param cb fun()?
function ComplexButton:RegOnLockBtnClick(cb) end

---@param cb fun()?
function ComplexButton:RegOnLockBtnDown(cb) end

---@param cb fun()?
function ComplexButton:RegOnLockBtnUp(cb) end

---@param cb fun(obj: integer)?
function ComplexButton:RegOnMainDpValueChanged(cb) end

---@param cb fun(obj: number)?
function ComplexButton:RegOnMainSliderValueChangeEnd(cb) end

---@param cb fun(obj: number)?
function ComplexButton:RegOnMainSliderValueChanged(cb) end

---@param cb fun(obj: boolean)?
function ComplexButton:RegOnMainTglValueChanged(cb) end

---@param cb fun()?
function ComplexButton:RegOnNormalBtnClick(cb) end

---@param cb fun()?
function ComplexButton:RegOnNormalBtnDown(cb) end

---@param cb fun()?
function ComplexButton:RegOnNormalBtnUp(cb) end

---@param cb fun()?
function ComplexButton:RegOnOverlayBtnClick(cb) end

---@param cb fun()?
function ComplexButton:RegOnOverlayBtnDown(cb) end

---@param cb fun()?
function ComplexButton:RegOnOverlayBtnUp(cb) end

---@param cb fun(obj: number)?
function ComplexButton:RegOnUISliderValueChangeEnd(cb) end

---@class ComplexButton.VoidDelegate
---@overload fun(fn: fun()): ComplexButton.VoidDelegate
ComplexButton.VoidDelegate = {}

---@param fn fun()
---@return ComplexButton.VoidDelegate
function ComplexButton.VoidDelegate.New(fn) end

function ComplexButton.VoidDelegate:Invoke() end

---@class ToUIExtension
---@field GameScene string static, read-only
---@overload fun(): ToUIExtension
ToUIExtension = {}

---@return ToUIExtension
function ToUIExtension.New() end

---@param rawimage RawImage
function ToUIExtension:CapScreenToRawImage(rawimage) end

---@param msg string
---@return boolean
function ToUIExtension:CheckChatWord(msg) end

---@param color string
---@return Color
function ToUIExtension:ColorToRGBA(color) end

---@param msg string
---@return string
function ToUIExtension:FilterChatHref(msg) end

---@param msg string
---@param repl string?
---@return string
function ToUIExtension:FilterChatWord(msg, repl) end

---@param key string
---@param defaultVal string
---@return string
function ToUIExtension:GetString(key, defaultVal) end

---@param color Color
---@return string
function ToUIExtension:RGBAToColor(color) end

---@param color Color
---@return string
function ToUIExtension:RGBToColor(color) end

function ToUIExtension:RestartGame() end

---@param key string
---@param value string
function ToUIExtension:SetString(key, value) end

---@param action fun()?
function ToUIExtension:ToWaitEndFrame(action) end

---@param callback fun()
function ToUIExtension:YieldFrame(callback) end

---@param callback fun()
---@return System.Collections.IEnumerator
function ToUIExtension:YieldFrameCor(callback) end

---@class RedDot: Component
---@field dotName string
---@field isLeaf boolean
---@field parentName string
---@field rootName string
---@field triggerIds List_int
---@overload fun(): RedDot
RedDot = {}

---@return RedDot
function RedDot.New() end

---@return string
function RedDot:GetName() end

---@return string
function RedDot:GetParentName() end

---@return string
function RedDot:GetRootName() end

---@return List_int
function RedDot:GetTriggerIds() end

---@class ScrollRectItem: Component
---@field imgFrame Image?
---@field imgIcon Image?
---@field imgIconBack Image?
---@field imgSelected Image?
---@field itemBtn Button?
---@field labelNum TextLabel?
---@field onItemClick fun()?
---@overload fun(): ScrollRectItem
ScrollRectItem = {}

---@return ScrollRectItem
function ScrollRectItem.New() end

---@param cb fun()?
function ScrollRectItem:RegOnClick(cb) end

---@class ScrollRectItem.VoidDelegate
---@overload fun(fn: fun()): ScrollRectItem.VoidDelegate
ScrollRectItem.VoidDelegate = {}

---@param fn fun()
---@return ScrollRectItem.VoidDelegate
function ScrollRectItem.VoidDelegate.New(fn) end

function ScrollRectItem.VoidDelegate:Invoke() end

---@class TextLinkEvent: Component
---@field UICameraName string static, read-only
---@field onHerfClick fun(obj: integer)?
---@field text TextLabel?
---@field uiCamera Camera?
---@overload fun(): TextLinkEvent
TextLinkEvent = {}

---@return TextLinkEvent
function TextLinkEvent.New() end

---@param eventData PointerEventData
function TextLinkEvent:OnPointerClick(eventData) end

---@param cb fun(obj: integer)?
function TextLinkEvent:RegOnHrefClick(cb) end

---@class UICollision: Component
---@field onCollisionEnter fun(obj: Collision2D)?
---@field onTriggerEnter fun(obj: Collider2D)?
---@overload fun(): UICollision
UICollision = {}

---@return UICollision
function UICollision.New() end

---@param collision Collision2D
function UICollision:OnCollisionEnter(collision) end

---@param other Collider2D
function UICollision:OnTriggerEnter(other) end

---@param cb fun(obj: Collision2D)?
function UICollision:RegOnCollisionEnter(cb) end

---@param cb fun(obj: Collider2D)?
function UICollision:RegOnTriggerEnter(cb) end

---@class UISlider: Slider
---@field onValueChangeEnd UIEvent_float?
---@overload fun(): UISlider
UISlider = {}

---@return UISlider
function UISlider.New() end

---@param eventData PointerEventData
function UISlider:OnPointerUp(eventData) end

---@class UI.ConsecutiveReactButton: Button
---@field onPointerDown UIEvent
---@field onPointerExit UIEvent
---@field onPointerUp UIEvent
---@field reactInterval number
---@field reactOnce boolean
---@overload fun(): UI.ConsecutiveReactButton
UI.ConsecutiveReactButton = {}

---@return UI.ConsecutiveReactButton
function UI.ConsecutiveReactButton.New() end

---@param eventData PointerEventData
function UI.ConsecutiveReactButton:OnPointerClick(eventData) end

---@param eventData PointerEventData
function UI.ConsecutiveReactButton:OnPointerDown(eventData) end

---@param eventData PointerEventData
function UI.ConsecutiveReactButton:OnPointerExit(eventData) end

---@param eventData PointerEventData
function UI.ConsecutiveReactButton:OnPointerUp(eventData) end

---@class UI.CustomStandaloneInputModule: StandaloneInputModule
---@overload fun(): UI.CustomStandaloneInputModule
UI.CustomStandaloneInputModule = {}

---@return UI.CustomStandaloneInputModule
function UI.CustomStandaloneInputModule.New() end

---@return PointerEventData?
function UI.CustomStandaloneInputModule:GetMouseButtonDownData() end

---@class HUDImage: Component
---@field AlphaCurve AnimationCurve
---@field Height number
---@field Offset Vector2
---@field ScaleCurve AnimationCurve
---@field Sprite Sprite?
---@field Width number
---@field XOffsetCurve AnimationCurve
---@field YOffsetCurve AnimationCurve
---@field isVisible boolean read-only
---@overload fun(): HUDImage
HUDImage = {}

---@return HUDImage
function HUDImage.New() end

---@param c Color
---@param stayDuration number
function HUDImage:Add(c, stayDuration) end

---−1 when a starts moving before b, 1 after, 0 together
---@param a any
---@param b any
---@return integer
function HUDImage.Comparison(a, b) end

---@class HUDText: Component
---@field Alignment TextAnchor
---@field AlphaCurve AnimationCurve
---@field Font Font?
---@field FontSize integer
---@field FontStyle FontStyle
---@field Height number
---@field ScaleCurve AnimationCurve
---@field Width number
---@field XOffsetCurve AnimationCurve
---@field YOffsetCurve AnimationCurve
---@field fontScale number
---@field isVisible boolean read-only
---@overload fun(): HUDText
HUDText = {}

---@return HUDText
function HUDText.New() end

---@param obj any
---@param c Color
---@param stayDuration number
---@param _fontScale number
function HUDText:Add(obj, c, stayDuration, _fontScale) end

---−1 when a starts moving before b, 1 after, 0 together
---@param a any
---@param b any
---@return integer
function HUDText.Comparison(a, b) end

---@class UIFollowTarget: Component
---@field destroyWithTarget boolean
---@field disableIfInvisible boolean
---@field gameCamera Camera?
---@field isVisible boolean read-only
---@field onChange fun(isVisible: boolean)?
---@field target Transform?
---@field uiCamera Camera?
---@overload fun(): UIFollowTarget
UIFollowTarget = {}

---@return UIFollowTarget
function UIFollowTarget.New() end

---@class UIFollowTarget.OnVisibilityChange
---@overload fun(fn: fun(isVisible: boolean)): UIFollowTarget.OnVisibilityChange
UIFollowTarget.OnVisibilityChange = {}

---@param fn fun(isVisible: boolean)
---@return UIFollowTarget.OnVisibilityChange
function UIFollowTarget.OnVisibilityChange.New(fn) end

---@param isVisible boolean
function UIFollowTarget.OnVisibilityChange:Invoke(isVisible) end

---@class UserGuidance: Component
---@field btnEvent UserGuidance.BtnEvent
---@field circleTrans Transform?
---@field dialogLeft Transform?
---@field dialogright Transform?
---@field handTrans Transform?
---@field onSkipBtnClick fun()?
---@field skipBtn Button?
---@field skipCount integer
---@overload fun(): UserGuidance
UserGuidance = {}

---@return UserGuidance
function UserGuidance.New() end

---@param sp Vector2
---@param eventCamera Camera?
---@return boolean
function UserGuidance:IsRaycastLocationValid(sp, eventCamera) end

function UserGuidance:OnMaskAll() end

function UserGuidance:OnMaskNone() end

function UserGuidance:OnMaskRectHide() end

---@param rect RectTransform
---@param isShowEffect boolean
function UserGuidance:OnMaskRectShow(rect, isShowEffect) end

---@param cb fun()?
function UserGuidance:RegOnSkipBtnClick(cb) end

---@class UserGuidance.VoidDelegate
---@overload fun(fn: fun()): UserGuidance.VoidDelegate
UserGuidance.VoidDelegate = {}

---@param fn fun()
---@return UserGuidance.VoidDelegate
function UserGuidance.VoidDelegate.New(fn) end

function UserGuidance.VoidDelegate:Invoke() end

---@class UserGuidance.BtnEvent: UIEvent
---@overload fun(): UserGuidance.BtnEvent
UserGuidance.BtnEvent = {}

---@return UserGuidance.BtnEvent
function UserGuidance.BtnEvent.New() end

---@class UIFrameAnim: Component
---@field AutoPlay boolean
---@field FPS number
---@field Foward boolean
---@field FrameCount integer read-only
---@field IsNativeSize boolean
---@field IsPlaying boolean read-only
---@field Loop boolean
---@field SpriteFrames List_Sprite
---@overload fun(): UIFrameAnim
UIFrameAnim = {}

---@return UIFrameAnim
function UIFrameAnim.New() end

function UIFrameAnim:Pause() end

function UIFrameAnim:Play() end

function UIFrameAnim:PlayReverse() end

function UIFrameAnim:Resume() end

function UIFrameAnim:Rewind() end

function UIFrameAnim:Stop() end

---@class UI.CircleList: Component
---@field AdjustArg number
---@field CenterX number
---@field CenterY number
---@field InertiaTime number
---@field IsAutoMove boolean
---@field IsNearby boolean
---@field ItemTransformList List_RectTransform
---@field MaxScale number
---@field MinScale number
---@field OriginalRotation number
---@field RadiusX number
---@field RadiusY number
---@field Speed number
---@field onBegin UIEvent_int
---@field onToPlace UIEvent_int
---@overload fun(): UI.CircleList
UI.CircleList = {}

---@return UI.CircleList
function UI.CircleList.New() end

---@param item RectTransform
function UI.CircleList:AddItem(item) end

---@param delt number
function UI.CircleList:AddToRotateAngle(delt) end

---@param rectTransformList List_RectTransform|RectTransform[]
function UI.CircleList:BatchAddItem(rectTransformList) end

---@return integer
function UI.CircleList:GetCurIndex() end

---@param index integer
---@param item RectTransform
function UI.CircleList:InsertItem(index, item) end

function UI.CircleList:LateUpdate() end

---@param eventData PointerEventData
function UI.CircleList:OnBeginDrag(eventData) end

---@param eventData PointerEventData
function UI.CircleList:OnDrag(eventData) end

---@param eventData PointerEventData
function UI.CircleList:OnEndDrag(eventData) end

---@param item RectTransform
function UI.CircleList:RemoveItem(item) end

---@param clickIndex integer
function UI.CircleList:SetTargetPosByIndex(clickIndex) end

function UI.CircleList:UpdateItem() end

---@class UI.RegularScrollRect: Component
---@field beginEvent UIEvent_int
---@field clickButton boolean
---@field endEvent UIEvent_int
---@field moveRatio number
---@field moveSpeed number
---@field onEvent UIEvent_int
---@field regular boolean
---@field scale boolean
---@field scroll ScrollView?
---@field showNum integer
---@field sizeScale number
---@field tranList List_RectTransform
---@overload fun(): UI.RegularScrollRect
UI.RegularScrollRect = {}

---@return UI.RegularScrollRect
function UI.RegularScrollRect.New() end

function UI.RegularScrollRect:LastIndex() end

function UI.RegularScrollRect:NextIndex() end

---@param eventData PointerEventData
function UI.RegularScrollRect:OnBeginDrag(eventData) end

---@param eventData PointerEventData
function UI.RegularScrollRect:OnDrag(eventData) end

---@param eventData PointerEventData
function UI.RegularScrollRect:OnEndDrag(eventData) end

---@param index integer
---@param israpid boolean
function UI.RegularScrollRect:SetScrollIndex(index, israpid) end

function UI.RegularScrollRect:UpdateItem() end

---@class UI.Draggable: Component
---@field onBeginDrag UIEvent_Vector2?
---@field onDrag UIEvent_Vector2?
---@field onEndDrag UIEvent_Vector2?
---@field onPointerBeginDrag UIEvent_PointerEventData?
---@field onPointerDrag UIEvent_PointerEventData?
---@field onPointerEndDrag UIEvent_PointerEventData?
---@overload fun(): UI.Draggable
UI.Draggable = {}

---@return UI.Draggable
function UI.Draggable.New() end

---@param eventData PointerEventData
function UI.Draggable:OnBeginDrag(eventData) end

---@param eventData PointerEventData
function UI.Draggable:OnDrag(eventData) end

---@param eventData PointerEventData
function UI.Draggable:OnEndDrag(eventData) end

---@class List_RectTransform
---@field Capacity integer
---@field Count integer read-only
---@field [integer] RectTransform?
---@overload fun(): List_RectTransform
---@overload fun(capacity: integer): List_RectTransform
---@overload fun(collection: any): List_RectTransform
List_RectTransform = {}

---@return List_RectTransform
---@overload fun(capacity: integer): List_RectTransform
---@overload fun(collection: any): List_RectTransform
function List_RectTransform.New() end

---@param item RectTransform?
function List_RectTransform:Add(item) end

---@param collection any
function List_RectTransform:AddRange(collection) end

---@return any
function List_RectTransform:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item RectTransform?
---@param comparer any
---@return integer
---@overload fun(self: List_RectTransform, item: RectTransform?): integer
---@overload fun(self: List_RectTransform, item: RectTransform?, comparer: any): integer
function List_RectTransform:BinarySearch(index, count, item, comparer) end

function List_RectTransform:Clear() end

---@param item RectTransform?
---@return boolean
function List_RectTransform:Contains(item) end

---@param array RectTransform[]
---@overload fun(self: List_RectTransform, index: integer, array: RectTransform[], arrayIndex: integer, count: integer)
---@overload fun(self: List_RectTransform, array: RectTransform[], arrayIndex: integer)
function List_RectTransform:CopyTo(array) end

---@param capacity integer
---@return integer
function List_RectTransform:EnsureCapacity(capacity) end

---@param match fun(obj: RectTransform): boolean
---@return boolean
function List_RectTransform:Exists(match) end

---@param match fun(obj: RectTransform): boolean
---@return RectTransform?
function List_RectTransform:Find(match) end

---@param match fun(obj: RectTransform): boolean
---@return List_RectTransform
function List_RectTransform:FindAll(match) end

---−1 when there is none
---@param match fun(obj: RectTransform): boolean
---@return integer
---@overload fun(self: List_RectTransform, startIndex: integer, match: fun(obj: RectTransform): boolean): integer
---@overload fun(self: List_RectTransform, startIndex: integer, count: integer, match: fun(obj: RectTransform): boolean): integer
function List_RectTransform:FindIndex(match) end

---@param match fun(obj: RectTransform): boolean
---@return RectTransform?
function List_RectTransform:FindLast(match) end

---−1 when there is none
---@param match fun(obj: RectTransform): boolean
---@return integer
---@overload fun(self: List_RectTransform, startIndex: integer, match: fun(obj: RectTransform): boolean): integer
---@overload fun(self: List_RectTransform, startIndex: integer, count: integer, match: fun(obj: RectTransform): boolean): integer
function List_RectTransform:FindLastIndex(match) end

---@param action fun(obj: RectTransform)
function List_RectTransform:ForEach(action) end

---@return System.Collections.IEnumerator
function List_RectTransform:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_RectTransform
function List_RectTransform:GetRange(index, count) end

---−1 when there is none
---@param item RectTransform?
---@return integer
---@overload fun(self: List_RectTransform, item: RectTransform?, index: integer): integer
---@overload fun(self: List_RectTransform, item: RectTransform?, index: integer, count: integer): integer
function List_RectTransform:IndexOf(item) end

---@param index integer
---@param item RectTransform?
function List_RectTransform:Insert(index, item) end

---@param index integer
---@param collection any
function List_RectTransform:InsertRange(index, collection) end

---−1 when there is none
---@param item RectTransform?
---@return integer
---@overload fun(self: List_RectTransform, item: RectTransform?, index: integer): integer
---@overload fun(self: List_RectTransform, item: RectTransform?, index: integer, count: integer): integer
function List_RectTransform:LastIndexOf(item) end

---@param item RectTransform?
---@return boolean
function List_RectTransform:Remove(item) end

---@param match fun(obj: RectTransform): boolean
---@return integer
function List_RectTransform:RemoveAll(match) end

---@param index integer
function List_RectTransform:RemoveAt(index) end

---@param index integer
---@param count integer
function List_RectTransform:RemoveRange(index, count) end

---@overload fun(self: List_RectTransform, index: integer, count: integer)
function List_RectTransform:Reverse() end

---@param start integer
---@param length integer
---@return List_RectTransform
function List_RectTransform:Slice(start, length) end

---@overload fun(self: List_RectTransform, comparer: any)
---@overload fun(self: List_RectTransform, index: integer, count: integer, comparer: any)
---@overload fun(self: List_RectTransform, comparison: fun(x: RectTransform, y: RectTransform): integer)
function List_RectTransform:Sort() end

---@return System.Array
function List_RectTransform:ToArray() end

function List_RectTransform:TrimExcess() end

---@param match fun(obj: RectTransform): boolean
---@return boolean
function List_RectTransform:TrueForAll(match) end

---@class UIEvent_PointerEventData
---@field ListenerCount integer read-only
---@overload fun(): UIEvent_PointerEventData
UIEvent_PointerEventData = {}

---@return UIEvent_PointerEventData
function UIEvent_PointerEventData.New() end

---@param listener fun(obj: PointerEventData)
function UIEvent_PointerEventData:AddListener(listener) end

---@param value PointerEventData?
function UIEvent_PointerEventData:Invoke(value) end

function UIEvent_PointerEventData:RemoveAllListeners() end

---@param listener fun(obj: PointerEventData)
function UIEvent_PointerEventData:RemoveListener(listener) end

---@class UI.LoopImagedButton: Button
---@field images ImageArray?
---@overload fun(): UI.LoopImagedButton
UI.LoopImagedButton = {}

---@return UI.LoopImagedButton
function UI.LoopImagedButton.New() end

---@param eventData PointerEventData
function UI.LoopImagedButton:OnPointerClick(eventData) end

function UI.LoopImagedButton:ResetImage() end

---@param index integer
function UI.LoopImagedButton:ShowIndexImage(index) end

---@class ImageArray: System.Array
---@overload fun(arg0: integer): ImageArray
ImageArray = {}

---@param arg0 integer
---@return ImageArray
function ImageArray.New(arg0) end

---@param arg0 integer
---@return Image
function ImageArray:Get(arg0) end

---@param arg0 integer
---@param arg1 Image
function ImageArray:Set(arg0, arg1) end

---@class UI.PolygonImage: Image
---@field root Transform?
---@overload fun(): UI.PolygonImage
UI.PolygonImage = {}

---@return UI.PolygonImage
function UI.PolygonImage.New() end

---@param screenPoint Vector2
---@param eventCamera Camera?
---@return boolean
function UI.PolygonImage:IsRaycastLocationValid(screenPoint, eventCamera) end

---@class UI.Gradient: Component
---@field BlendMode UI.Gradient.Blend
---@field EffectGradient ColorGradient?
---@field GradientType UI.Gradient.CustomType
---@field Offset number
---@overload fun(): UI.Gradient
UI.Gradient = {}

---@return UI.Gradient
function UI.Gradient.New() end

---@param colorA Color
---@param colorB Color
---@return Color
function UI.Gradient:BlendColor(colorA, colorB) end

---@param mesh any
function UI.Gradient:ModifyMesh(mesh) end

---@class ColorGradient
---@field AlphaKeys System.Array
---@field ColorKeys System.Array
---@field Mode GradientMode
---@overload fun(): ColorGradient
ColorGradient = {}

---@return ColorGradient
function ColorGradient.New() end

---@param time number
---@return Color
function ColorGradient:Evaluate(time) end

---@param colorKeys GradientColorKey[]
---@param alphaKeys GradientAlphaKey[]
function ColorGradient:SetKeys(colorKeys, alphaKeys) end

---@class GradientColorKey
---@field Color Color
---@field Time number
---@overload fun(): GradientColorKey
---@overload fun(color: Color, time: number): GradientColorKey
GradientColorKey = {}

---@return GradientColorKey
---@overload fun(color: Color, time: number): GradientColorKey
function GradientColorKey.New() end

---@class GradientAlphaKey
---@field Alpha number
---@field Time number
---@overload fun(): GradientAlphaKey
---@overload fun(alpha: number, time: number): GradientAlphaKey
GradientAlphaKey = {}

---@return GradientAlphaKey
---@overload fun(alpha: number, time: number): GradientAlphaKey
function GradientAlphaKey.New() end

---@class RecyclingScrollList: ScrollView
---@field CellCount integer read-only
---@field CellSize Vector2
---@field CellsPerLine integer
---@field Count integer read-only
---@field FirstVisibleIndex integer read-only
---@field IsVerticalList boolean read-only
---@field LastVisibleIndex integer read-only
---@field PaddingBottom number read-only
---@field PaddingLeft number read-only
---@field PaddingRight number read-only
---@field PaddingTop number read-only
---@field Spacing Vector2
---@field Template SceneObject?
---@field onFill fun(cell: SceneObject, index: integer)?
---@overload fun(): RecyclingScrollList
RecyclingScrollList = {}

---@return RecyclingScrollList
function RecyclingScrollList.New() end

---@param index integer
---@return SceneObject?
function RecyclingScrollList:GetCell(index) end

---@param template SceneObject
---@param count integer
---@param fill fun(cell: SceneObject, index: integer)
function RecyclingScrollList:Init(template, count, fill) end

---@param eventData PointerEventData
function RecyclingScrollList:OnBeginDrag(eventData) end

---@param eventData PointerEventData
function RecyclingScrollList:OnDragPrepare(eventData) end

---@param eventData PointerEventData
function RecyclingScrollList:OnScroll(eventData) end

function RecyclingScrollList:Refresh() end

---@param index integer
function RecyclingScrollList:RefreshIndex(index) end

---@param index integer
---@overload fun(self: RecyclingScrollList, index: integer, seconds: number)
function RecyclingScrollList:ScrollToIndex(index) end

---@param count integer
function RecyclingScrollList:SetCount(count) end

---@param left number
---@param right number
---@param top number
---@param bottom number
function RecyclingScrollList:SetPadding(left, right, top, bottom) end

---@class RecyclingScrollList.FillCell
---@overload fun(fn: fun(cell: SceneObject, index: integer)): RecyclingScrollList.FillCell
RecyclingScrollList.FillCell = {}

---@param fn fun(cell: SceneObject, index: integer)
---@return RecyclingScrollList.FillCell
function RecyclingScrollList.FillCell.New(fn) end

---@param cell SceneObject
---@param index integer
function RecyclingScrollList.FillCell:Invoke(cell, index) end

---@class RecyclingScrollCell: Component
---@field Index integer read-only
---@field List RecyclingScrollList? read-only
---@overload fun(): RecyclingScrollCell
RecyclingScrollCell = {}

---@return RecyclingScrollCell
function RecyclingScrollCell.New() end

---@class EngineObject
---@field InstanceId integer read-only
---@field IsDestroyed boolean read-only
EngineObject = {}

---@param a EngineObject?
---@param b EngineObject?
---@return boolean
function EngineObject.AreEqual(a, b) end

---@param obj EngineObject?
---@return boolean
function EngineObject.IsNull(obj) end

---@class SceneObject: EngineObject
---@field ActiveInHierarchy boolean read-only
---@field ActiveSelf boolean read-only
---@field Components any read-only
---@field IsDestroyed boolean read-only
---@field Layer integer
---@field Name string
---@field RectTransform RectTransform? read-only
---@field Scene Scene? read-only
---@field Transform Transform read-only
---@overload fun(name?: string, rect?: boolean): SceneObject
SceneObject = {}

---@param name? string
---@param rect? boolean
---@return SceneObject
function SceneObject.New(name, rect) end

---@param type System.Type
---@return Component
function SceneObject:AddComponent(type) end

---@param original SceneObject
---@param parent? Transform?
---@return SceneObject
function SceneObject.Clone(original, parent) end

---@param target EngineObject?
function SceneObject.Destroy(target) end

---@param target EngineObject?
function SceneObject.DestroyNow(target) end

---@param nameOrPath string
---@return SceneObject?
function SceneObject.Find(nameOrPath) end

---@param type System.Type
---@return Component?
function SceneObject:GetComponent(type) end

---@param obj SceneObject
function SceneObject.KeepAcrossLoads(obj) end

---@param value boolean
function SceneObject:SetActive(value) end

---@return string
function SceneObject:ToString() end

---@class Component: EngineObject
---@field Enabled boolean
---@field IsActiveAndEnabled boolean read-only
---@field IsDestroyed boolean read-only
---@field Name string
---@field SceneObject SceneObject read-only
---@field Transform Transform read-only
Component = {}

---@param body System.Collections.IEnumerator
---@return Routine
function Component:StartRoutine(body) end

function Component:StopAllRoutines() end

---@param routine Routine?
function Component:StopRoutine(routine) end

---@return string
function Component:ToString() end

---@class Transform: Component
---@field ChildCount integer read-only
---@field Children any read-only
---@field LocalAngle number
---@field LocalPosition Vector3
---@field LocalRotation Quaternion
---@field LocalScale Vector3
---@field Parent Transform? read-only
---@field Position Vector3
---@overload fun(): Transform
Transform = {}

---@return Transform
function Transform.New() end

---@param path string
---@return Transform?
function Transform:Find(path) end

---@param index integer
---@return Transform
function Transform:GetChild(index) end

---@return integer
function Transform:GetSiblingIndex() end

---@param other Transform
---@return boolean
function Transform:IsChildOf(other) end

---@return string
function Transform:PathFromRoot() end

function Transform:SetAsFirstSibling() end

function Transform:SetAsLastSibling() end

---@param parent Transform?
---@param keepWorldPosition? boolean
function Transform:SetParent(parent, keepWorldPosition) end

---@param index integer
function Transform:SetSiblingIndex(index) end

---@class RectTransform: Transform
---@field AnchorMax Vector2
---@field AnchorMin Vector2
---@field AnchoredPosition Vector2
---@field OffsetMax Vector2
---@field OffsetMin Vector2
---@field ParentRect Rect read-only
---@field Pivot Vector2
---@field Rect Rect read-only
---@field Size Vector2 read-only
---@field SizeDelta Vector2
---@field WorldRect Rect read-only
---@overload fun(): RectTransform
RectTransform = {}

---@return RectTransform
function RectTransform.New() end

---@return System.Array
function RectTransform:GetWorldCorners() end

---@param size Vector2
function RectTransform:SetSize(size) end

function RectTransform:Stretch() end

---@class Vector2
---@field One Vector2 static, read-only
---@field UnitX Vector2 static, read-only
---@field UnitY Vector2 static, read-only
---@field X number
---@field Y number
---@field Zero Vector2 static, read-only
---@operator add(Vector2): Vector2
---@operator div(Vector2): Vector2
---@operator div(number): Vector2
---@operator mul(Vector2): Vector2
---@operator mul(number): Vector2
---@operator sub(Vector2): Vector2
---@operator unm: Vector2
---@overload fun(): Vector2
---@overload fun(value: number): Vector2
---@overload fun(x: number, y: number): Vector2
Vector2 = {}

---@return Vector2
---@overload fun(value: number): Vector2
---@overload fun(x: number, y: number): Vector2
function Vector2.New() end

---@param from Vector2
---@param to Vector2
---@return number
function Vector2.Angle(from, to) end

---@param value1 Vector2
---@param min Vector2
---@param max Vector2
---@return Vector2
function Vector2.Clamp(value1, min, max) end

---@param value1 Vector2
---@param value2 Vector2
---@return number
function Vector2.Cross(value1, value2) end

---@param value1 Vector2
---@param value2 Vector2
---@return number
function Vector2.Distance(value1, value2) end

---@param value1 Vector2
---@param value2 Vector2
---@return number
function Vector2.DistanceSquared(value1, value2) end

---@param value1 Vector2
---@param value2 Vector2
---@return number
function Vector2.Dot(value1, value2) end

---@return number
function Vector2:Length() end

---@return number
function Vector2:LengthSquared() end

---@param value1 Vector2
---@param value2 Vector2
---@param amount number
---@return Vector2
---@overload fun(value1: Vector2, value2: Vector2, amount: Vector2): Vector2
function Vector2.Lerp(value1, value2, amount) end

---@param value1 Vector2
---@param value2 Vector2
---@return Vector2
function Vector2.Max(value1, value2) end

---@param value1 Vector2
---@param value2 Vector2
---@return Vector2
function Vector2.Min(value1, value2) end

---@param value Vector2
---@return Vector2
function Vector2.Normalize(value) end

---@class Vector3
---@field One Vector3 static, read-only
---@field UnitX Vector3 static, read-only
---@field UnitY Vector3 static, read-only
---@field UnitZ Vector3 static, read-only
---@field X number
---@field Y number
---@field Z number
---@field Zero Vector3 static, read-only
---@operator add(Vector3): Vector3
---@operator div(Vector3): Vector3
---@operator div(number): Vector3
---@operator mul(Vector3): Vector3
---@operator mul(number): Vector3
---@operator sub(Vector3): Vector3
---@operator unm: Vector3
---@overload fun(): Vector3
---@overload fun(value: number): Vector3
---@overload fun(value: Vector2, z: number): Vector3
---@overload fun(x: number, y: number, z: number): Vector3
Vector3 = {}

---@return Vector3
---@overload fun(value: number): Vector3
---@overload fun(value: Vector2, z: number): Vector3
---@overload fun(x: number, y: number, z: number): Vector3
function Vector3.New() end

---@param from Vector3
---@param to Vector3
---@return number
function Vector3.Angle(from, to) end

---@param value1 Vector3
---@param min Vector3
---@param max Vector3
---@return Vector3
function Vector3.Clamp(value1, min, max) end

---@param vector1 Vector3
---@param vector2 Vector3
---@return Vector3
function Vector3.Cross(vector1, vector2) end

---@param value1 Vector3
---@param value2 Vector3
---@return number
function Vector3.Distance(value1, value2) end

---@param value1 Vector3
---@param value2 Vector3
---@return number
function Vector3.DistanceSquared(value1, value2) end

---@param vector1 Vector3
---@param vector2 Vector3
---@return number
function Vector3.Dot(vector1, vector2) end

---@return number
function Vector3:Length() end

---@return number
function Vector3:LengthSquared() end

---@param value1 Vector3
---@param value2 Vector3
---@param amount number
---@return Vector3
---@overload fun(value1: Vector3, value2: Vector3, amount: Vector3): Vector3
function Vector3.Lerp(value1, value2, amount) end

---@param value1 Vector3
---@param value2 Vector3
---@return Vector3
function Vector3.Max(value1, value2) end

---@param value1 Vector3
---@param value2 Vector3
---@return Vector3
function Vector3.Min(value1, value2) end

---@param value Vector3
---@return Vector3
function Vector3.Normalize(value) end

---@class Quaternion
---@field Identity Quaternion static, read-only
---@field IsIdentity boolean read-only
---@field W number
---@field X number
---@field Y number
---@field Z number
---@operator mul(Quaternion): Quaternion
---@operator mul(number): Quaternion
---@overload fun(): Quaternion
---@overload fun(x: number, y: number, z: number, w: number): Quaternion
---@overload fun(vectorPart: Vector3, scalarPart: number): Quaternion
Quaternion = {}

---@return Quaternion
---@overload fun(x: number, y: number, z: number, w: number): Quaternion
---@overload fun(vectorPart: Vector3, scalarPart: number): Quaternion
function Quaternion.New() end

---@param value1 Quaternion
---@param value2 Quaternion
---@return Quaternion
function Quaternion.Concatenate(value1, value2) end

---@param value Quaternion
---@return Quaternion
function Quaternion.Conjugate(value) end

---@param axis Vector3
---@param angle number
---@return Quaternion
function Quaternion.CreateFromAxisAngle(axis, angle) end

---@param yaw number
---@param pitch number
---@param roll number
---@return Quaternion
function Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll) end

---@param quaternion1 Quaternion
---@param quaternion2 Quaternion
---@return number
function Quaternion.Dot(quaternion1, quaternion2) end

---@param value Quaternion
---@return Quaternion
function Quaternion.Inverse(value) end

---@return number
function Quaternion:Length() end

---@param quaternion1 Quaternion
---@param quaternion2 Quaternion
---@param amount number
---@return Quaternion
function Quaternion.Lerp(quaternion1, quaternion2, amount) end

---@param value Quaternion
---@return Quaternion
function Quaternion.Normalize(value) end

---@param quaternion1 Quaternion
---@param quaternion2 Quaternion
---@param amount number
---@return Quaternion
function Quaternion.Slerp(quaternion1, quaternion2, amount) end

---@class Color
---@field A number
---@field B number
---@field Black Color static, read-only
---@field Blue Color static, read-only
---@field Clear Color static, read-only
---@field G number
---@field Gray Color static, read-only
---@field Green Color static, read-only
---@field R number
---@field Red Color static, read-only
---@field White Color static, read-only
---@operator mul(Color): Color
---@overload fun(): Color
---@overload fun(R: number, G: number, B: number, A?: number): Color
Color = {}

---@return Color
---@overload fun(R: number, G: number, B: number, A?: number): Color
function Color.New() end

---@param obj any
---@return boolean
---@overload fun(self: Color, other: Color): boolean
function Color:Equals(obj) end

---@return integer
function Color:GetHashCode() end

---@param a Color
---@param b Color
---@param t number
---@return Color
function Color.Lerp(a, b, t) end

---@return string
function Color:ToHex() end

---@return string
function Color:ToString() end

---@param text string?
---@return boolean
---@return Color
function Color.TryParseHex(text) end

---@param a number
---@return Color
function Color:WithAlpha(a) end

---@class Rect
---@field Center Vector2 read-only
---@field Height number
---@field Max Vector2 read-only
---@field Min Vector2 read-only
---@field Size Vector2 read-only
---@field Width number
---@field X number
---@field XMax number read-only
---@field Y number
---@field YMax number read-only
---@overload fun(): Rect
---@overload fun(X: number, Y: number, Width: number, Height: number): Rect
Rect = {}

---@return Rect
---@overload fun(X: number, Y: number, Width: number, Height: number): Rect
function Rect.New() end

---@param p Vector2
---@return boolean
function Rect:Contains(p) end

---@param obj any
---@return boolean
---@overload fun(self: Rect, other: Rect): boolean
function Rect:Equals(obj) end

---@param min Vector2
---@param max Vector2
---@return Rect
function Rect.FromMinMax(min, max) end

---@return integer
function Rect:GetHashCode() end

---@param o Rect
---@return Rect
function Rect:Intersect(o) end

---@param o Rect
---@return boolean
function Rect:Overlaps(o) end

---@return string
function Rect:ToString() end

---@class Canvas: Component
---@field EventCamera Camera? read-only
---@field IsRenderRoot boolean read-only
---@field IsRootCanvas boolean read-only
---@field OverrideSorting boolean
---@field PlaneDistance number
---@field RenderMode CanvasRenderMode
---@field RenderOrder integer read-only
---@field RootCanvas Canvas read-only
---@field ScaleFactor number read-only
---@field SortingOrder integer
---@field WorldCamera Camera?
---@field WorldToScreen any read-only
---@overload fun(): Canvas
Canvas = {}

---@return Canvas
function Canvas.New() end

---@param obj SceneObject
---@return Canvas?
function Canvas.Of(obj) end

---@param painter any
function Canvas:Render(painter) end

---@return any
function Canvas.RenderRoots() end

function Canvas:UpdateRootRect() end

---@class CanvasScaler: Component
---@field MatchWidthOrHeight number
---@field ReferenceResolution Vector2
---@field ScaleFactor number
---@field ScaleMode CanvasScaleMode
---@overload fun(): CanvasScaler
CanvasScaler = {}

---@return CanvasScaler
function CanvasScaler.New() end

---@param screen Vector2
---@return number
function CanvasScaler:ComputeScale(screen) end

---@class CanvasGroup: Component
---@field Alpha number
---@field BlocksRaycasts boolean
---@field IgnoreParentGroups boolean
---@field Interactable boolean
---@overload fun(): CanvasGroup
CanvasGroup = {}

---@return CanvasGroup
function CanvasGroup.New() end

---@param obj SceneObject
---@return boolean
function CanvasGroup.AllowsInteraction(obj) end

---@class ClipMask: Component
---@field ShowGraphic boolean
---@overload fun(): ClipMask
ClipMask = {}

---@return ClipMask
function ClipMask.New() end

---@class Graphic: Component
---@field Canvas Canvas? read-only
---@field Color Color
---@field MainTexture Texture? read-only
---@field RaycastTarget boolean
---@field RectTransform RectTransform read-only
---@field StateTint Color
Graphic = {}

---@param pixelScale? number
---@return any
function Graphic:GetMesh(pixelScale) end

---@param screenPoint Vector2
---@param eventCamera Camera?
---@param worldToScreen any
---@return boolean
function Graphic:Raycast(screenPoint, eventCamera, worldToScreen) end

function Graphic:SetNativeSize() end

function Graphic:SetVerticesDirty() end

---@class Image: Graphic
---@field FillAmount number
---@field FillCenter boolean
---@field FillClockwise boolean
---@field FillMethod FillMethod
---@field FillOrigin integer
---@field FlexibleHeight number read-only
---@field FlexibleWidth number read-only
---@field LayoutPriority integer read-only
---@field MainTexture Texture? read-only
---@field MinHeight number read-only
---@field MinWidth number read-only
---@field PixelsPerUnitMultiplier number
---@field PreferredHeight number read-only
---@field PreferredWidth number read-only
---@field PreserveAspect boolean
---@field Sprite Sprite?
---@field Type ImageType
---@overload fun(): Image
Image = {}

---@return Image
function Image.New() end

function Image:CalculateLayoutInputHorizontal() end

function Image:CalculateLayoutInputVertical() end

function Image:SetNativeSize() end

---@class RawImage: Graphic
---@field MainTexture Texture? read-only
---@field Texture Texture?
---@field UvRect Rect
---@overload fun(): RawImage
RawImage = {}

---@return RawImage
function RawImage.New() end

function RawImage:SetNativeSize() end

---@class TextLabel: Graphic
---@field Alignment TextAnchor
---@field BestFit boolean
---@field BestFitMaxSize integer
---@field BestFitMinSize integer
---@field EffectiveFont Font read-only
---@field FlexibleHeight number read-only
---@field FlexibleWidth number read-only
---@field Font Font?
---@field FontSize integer
---@field FontStyle FontStyle
---@field HorizontalOverflow HorizontalWrapMode
---@field LayoutPriority integer read-only
---@field LineCount integer read-only
---@field LineSpacing number
---@field LinkCount integer read-only
---@field MainTexture Texture? read-only
---@field MinHeight number read-only
---@field MinWidth number read-only
---@field PlainText string read-only
---@field PreferredHeight number read-only
---@field PreferredWidth number read-only
---@field RichText boolean
---@field Text string
---@field UsedFontSize number read-only
---@field VerticalOverflow VerticalWrapMode
---@overload fun(): TextLabel
TextLabel = {}

---@return TextLabel
function TextLabel.New() end

---the link's index, −1 when there is none
---@param screenPoint Vector2
---@param camera Camera?
---@return integer
function TextLabel:FindLinkAt(screenPoint, camera) end

---the link's index, −1 when there is none
---@param local_ Vector2
---@return integer
function TextLabel:FindLinkAtLocal(local_) end

---@param index integer
---@return Vector2
---@return number
function TextLabel:GetCharacterPosition(index) end

---@param index integer
---@return string
function TextLabel:GetLinkId(index) end

---@class Outline: Component
---@field EffectColor Color
---@field EffectDistance Vector2
---@field UseGraphicAlpha boolean
---@overload fun(): Outline
Outline = {}

---@return Outline
function Outline.New() end

---@param mesh any
function Outline:ModifyMesh(mesh) end

---@class Selectable: Component
---@field Colors StateTints
---@field CurrentState SelectionState read-only
---@field Interactable boolean
---@field TargetGraphic Graphic?
---@field TintTarget boolean
---@overload fun(): Selectable
Selectable = {}

---@return Selectable
function Selectable.New() end

---@return boolean
function Selectable:IsInteractable() end

---@return boolean
function Selectable:IsPressed() end

---@param eventData PointerEventData?
function Selectable:OnDeselect(eventData) end

---@param eventData PointerEventData
function Selectable:OnPointerDown(eventData) end

---@param eventData PointerEventData
function Selectable:OnPointerEnter(eventData) end

---@param eventData PointerEventData
function Selectable:OnPointerExit(eventData) end

---@param eventData PointerEventData
function Selectable:OnPointerUp(eventData) end

---@param eventData PointerEventData?
function Selectable:OnSelect(eventData) end

---@class StateTints
---@field ColorMultiplier number
---@field Default StateTints static, read-only
---@field Disabled Color
---@field Highlighted Color
---@field Normal Color
---@field Pressed Color
---@field Selected Color
---@overload fun(): StateTints
StateTints = {}

---@return StateTints
function StateTints.New() end

---@class Button: Selectable
---@field OnClick UIEvent read-only
---@overload fun(): Button
Button = {}

---@return Button
function Button.New() end

---@param eventData PointerEventData
function Button:OnPointerClick(eventData) end

function Button:Press() end

---@class Toggle: Selectable
---@field Graphic Graphic?
---@field Group ToggleGroup?
---@field IsOn boolean
---@field OnValueChanged UIEvent_bool read-only
---@overload fun(): Toggle
Toggle = {}

---@return Toggle
function Toggle.New() end

---@param eventData PointerEventData
function Toggle:OnPointerClick(eventData) end

---@param value boolean
function Toggle:SetIsOnWithoutNotify(value) end

---@class ToggleGroup: Component
---@field AllowSwitchOff boolean
---@field Toggles any read-only
---@overload fun(): ToggleGroup
ToggleGroup = {}

---@return ToggleGroup
function ToggleGroup.New() end

---@return any
function ToggleGroup:ActiveToggles() end

---@return boolean
function ToggleGroup:AnyTogglesOn() end

function ToggleGroup:SetAllTogglesOff() end

---@class Slider: Selectable
---@field Direction SliderDirection
---@field FillRect RectTransform?
---@field HandleRect RectTransform?
---@field MaxValue number
---@field MinValue number
---@field NormalizedValue number
---@field OnValueChanged UIEvent_float read-only
---@field Value number
---@field WholeNumbers boolean
---@overload fun(): Slider
Slider = {}

---@return Slider
function Slider.New() end

---@param eventData PointerEventData
function Slider:OnDrag(eventData) end

---@param eventData PointerEventData
function Slider:OnDragPrepare(eventData) end

---@param eventData PointerEventData
function Slider:OnPointerDown(eventData) end

---@param value number
function Slider:SetValueWithoutNotify(value) end

function Slider:UpdateVisuals() end

---@class Dropdown: Selectable
---@field Blocker SceneObject? read-only
---@field CaptionImage Image?
---@field CaptionText TextLabel?
---@field IsExpanded boolean read-only
---@field ItemHeight number
---@field ItemText TextLabel?
---@field List SceneObject? read-only
---@field OnValueChanged UIEvent_int read-only
---@field Options List_OptionData
---@field Template RectTransform?
---@field UILayer integer static, read-only
---@field Value integer
---@overload fun(): Dropdown
Dropdown = {}

---@return Dropdown
function Dropdown.New() end

---@param texts any
function Dropdown:AddOptions(texts) end

function Dropdown:ClearOptions() end

function Dropdown:Hide() end

---@param eventData PointerEventData
function Dropdown:OnPointerClick(eventData) end

function Dropdown:RefreshShownValue() end

---@param value integer
function Dropdown:SetValueWithoutNotify(value) end

function Dropdown:Show() end

---@class OptionData
---@field Image Sprite?
---@field Text string
---@overload fun(): OptionData
---@overload fun(text: string, image?: Sprite?): OptionData
OptionData = {}

---@return OptionData
---@overload fun(text: string, image?: Sprite?): OptionData
function OptionData.New() end

---@class List_OptionData
---@field Capacity integer
---@field Count integer read-only
---@field [integer] OptionData?
---@overload fun(): List_OptionData
---@overload fun(capacity: integer): List_OptionData
---@overload fun(collection: any): List_OptionData
List_OptionData = {}

---@return List_OptionData
---@overload fun(capacity: integer): List_OptionData
---@overload fun(collection: any): List_OptionData
function List_OptionData.New() end

---@param item OptionData?
function List_OptionData:Add(item) end

---@param collection any
function List_OptionData:AddRange(collection) end

---@return any
function List_OptionData:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item OptionData?
---@param comparer any
---@return integer
---@overload fun(self: List_OptionData, item: OptionData?): integer
---@overload fun(self: List_OptionData, item: OptionData?, comparer: any): integer
function List_OptionData:BinarySearch(index, count, item, comparer) end

function List_OptionData:Clear() end

---@param item OptionData?
---@return boolean
function List_OptionData:Contains(item) end

---@param array OptionData[]
---@overload fun(self: List_OptionData, index: integer, array: OptionData[], arrayIndex: integer, count: integer)
---@overload fun(self: List_OptionData, array: OptionData[], arrayIndex: integer)
function List_OptionData:CopyTo(array) end

---@param capacity integer
---@return integer
function List_OptionData:EnsureCapacity(capacity) end

---@param match fun(obj: OptionData): boolean
---@return boolean
function List_OptionData:Exists(match) end

---@param match fun(obj: OptionData): boolean
---@return OptionData?
function List_OptionData:Find(match) end

---@param match fun(obj: OptionData): boolean
---@return List_OptionData
function List_OptionData:FindAll(match) end

---−1 when there is none
---@param match fun(obj: OptionData): boolean
---@return integer
---@overload fun(self: List_OptionData, startIndex: integer, match: fun(obj: OptionData): boolean): integer
---@overload fun(self: List_OptionData, startIndex: integer, count: integer, match: fun(obj: OptionData): boolean): integer
function List_OptionData:FindIndex(match) end

---@param match fun(obj: OptionData): boolean
---@return OptionData?
function List_OptionData:FindLast(match) end

---−1 when there is none
---@param match fun(obj: OptionData): boolean
---@return integer
---@overload fun(self: List_OptionData, startIndex: integer, match: fun(obj: OptionData): boolean): integer
---@overload fun(self: List_OptionData, startIndex: integer, count: integer, match: fun(obj: OptionData): boolean): integer
function List_OptionData:FindLastIndex(match) end

---@param action fun(obj: OptionData)
function List_OptionData:ForEach(action) end

---@return System.Collections.IEnumerator
function List_OptionData:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_OptionData
function List_OptionData:GetRange(index, count) end

---−1 when there is none
---@param item OptionData?
---@return integer
---@overload fun(self: List_OptionData, item: OptionData?, index: integer): integer
---@overload fun(self: List_OptionData, item: OptionData?, index: integer, count: integer): integer
function List_OptionData:IndexOf(item) end

---@param index integer
---@param item OptionData?
function List_OptionData:Insert(index, item) end

---@param index integer
---@param collection any
function List_OptionData:InsertRange(index, collection) end

---−1 when there is none
---@param item OptionData?
---@return integer
---@overload fun(self: List_OptionData, item: OptionData?, index: integer): integer
---@overload fun(self: List_OptionData, item: OptionData?, index: integer, count: integer): integer
function List_OptionData:LastIndexOf(item) end

---@param item OptionData?
---@return boolean
function List_OptionData:Remove(item) end

---@param match fun(obj: OptionData): boolean
---@return integer
function List_OptionData:RemoveAll(match) end

---@param index integer
function List_OptionData:RemoveAt(index) end

---@param index integer
---@param count integer
function List_OptionData:RemoveRange(index, count) end

---@overload fun(self: List_OptionData, index: integer, count: integer)
function List_OptionData:Reverse() end

---@param start integer
---@param length integer
---@return List_OptionData
function List_OptionData:Slice(start, length) end

---@overload fun(self: List_OptionData, comparer: any)
---@overload fun(self: List_OptionData, index: integer, count: integer, comparer: any)
---@overload fun(self: List_OptionData, comparison: fun(x: OptionData, y: OptionData): integer)
function List_OptionData:Sort() end

---@return System.Array
function List_OptionData:ToArray() end

function List_OptionData:TrimExcess() end

---@param match fun(obj: OptionData): boolean
---@return boolean
function List_OptionData:TrueForAll(match) end

---@class InputField: Selectable
---@field CaretBlinkRate number
---@field CaretColor Color
---@field CaretPosition integer
---@field CaretWidth number
---@field CharacterLimit integer
---@field ContentType InputContentType
---@field IsFocused boolean read-only
---@field MultiLine boolean
---@field OnEndEdit UIEvent_string read-only
---@field OnValueChanged UIEvent_string read-only
---@field Placeholder Graphic?
---@field ReadOnly boolean
---@field Text string
---@field TextComponent TextLabel?
---@overload fun(): InputField
InputField = {}

---@return InputField
function InputField.New() end

function InputField:ActivateInputField() end

function InputField:DeactivateInputField() end

---@param eventData PointerEventData?
function InputField:OnDeselect(eventData) end

---@param eventData PointerEventData
function InputField:OnPointerClick(eventData) end

---@param eventData PointerEventData?
function InputField:OnSelect(eventData) end

---@param value string
function InputField:SetTextWithoutNotify(value) end

---@class ScrollView: Component
---@field Content RectTransform?
---@field DecelerationRate number
---@field Elasticity number
---@field Horizontal boolean
---@field HorizontalNormalizedPosition number
---@field Inertia boolean
---@field IsDragging boolean read-only
---@field MovementType ScrollMovement
---@field NormalizedPosition Vector2
---@field OnValueChanged UIEvent_Vector2 read-only
---@field ScrollSensitivity number
---@field Velocity Vector2
---@field Vertical boolean
---@field VerticalNormalizedPosition number
---@field Viewport RectTransform?
---@overload fun(): ScrollView
ScrollView = {}

---@return ScrollView
function ScrollView.New() end

---@param eventData PointerEventData
function ScrollView:OnBeginDrag(eventData) end

---@param eventData PointerEventData
function ScrollView:OnDrag(eventData) end

---@param eventData PointerEventData
function ScrollView:OnDragPrepare(eventData) end

---@param eventData PointerEventData
function ScrollView:OnEndDrag(eventData) end

---@param eventData PointerEventData
function ScrollView:OnScroll(eventData) end

function ScrollView:StopMovement() end

---@class Camera: Component
---@field Aspect number read-only
---@field BackgroundColor Color
---@field CullingMask integer
---@field Depth number
---@field FarClip number
---@field FieldOfView number
---@field Main Camera? static, read-only
---@field NearClip number
---@field Orthographic boolean
---@field OrthographicSize number
---@field PixelRect Rect read-only
---@field ViewportRect Rect
---@field WorldToCamera any read-only
---@overload fun(): Camera
Camera = {}

---@return Camera
function Camera.New() end

---@param screen Vector3
---@return Vector3
function Camera:ScreenToViewportPoint(screen) end

---@param screen Vector3
---@return Vector3
function Camera:ScreenToWorldPoint(screen) end

---@param layer integer
---@return boolean
function Camera:Sees(layer) end

---@param viewport Vector3
---@return Vector3
function Camera:ViewportToScreenPoint(viewport) end

---@param viewport Vector3
---@return Vector3
function Camera:ViewportToWorldPoint(viewport) end

---@param world Vector3
---@return Vector3
function Camera:WorldToScreenPoint(world) end

---@param world Vector3
---@return Vector3
function Camera:WorldToViewportPoint(world) end

---@class LayoutElement: Component
---@field FlexibleHeight number −1: not set, the layout takes the other elements' size
---@field FlexibleWidth number −1: not set, the layout takes the other elements' size
---@field IgnoreLayout boolean
---@field LayoutPriority integer
---@field MinHeight number −1: not set, the layout takes the other elements' size
---@field MinWidth number −1: not set, the layout takes the other elements' size
---@field PreferredHeight number −1: not set, the layout takes the other elements' size
---@field PreferredWidth number −1: not set, the layout takes the other elements' size
---@overload fun(): LayoutElement
LayoutElement = {}

---@return LayoutElement
function LayoutElement.New() end

---@class LayoutGroup: Component
---@field ChildAlignment TextAnchor
---@field FlexibleHeight number read-only
---@field FlexibleWidth number read-only
---@field LayoutPriority integer read-only
---@field MinHeight number read-only
---@field MinWidth number read-only
---@field Padding Padding
---@field PreferredHeight number read-only
---@field PreferredWidth number read-only
---@field RectTransform RectTransform read-only
LayoutGroup = {}

---@class HorizontalOrVerticalLayoutGroup: LayoutGroup
---@field ChildControlHeight boolean
---@field ChildControlWidth boolean
---@field ChildForceExpandHeight boolean
---@field ChildForceExpandWidth boolean
---@field ReverseArrangement boolean
---@field Spacing number
HorizontalOrVerticalLayoutGroup = {}

---@class HorizontalLayoutGroup: HorizontalOrVerticalLayoutGroup
---@overload fun(): HorizontalLayoutGroup
HorizontalLayoutGroup = {}

---@return HorizontalLayoutGroup
function HorizontalLayoutGroup.New() end

---@class VerticalLayoutGroup: HorizontalOrVerticalLayoutGroup
---@overload fun(): VerticalLayoutGroup
VerticalLayoutGroup = {}

---@return VerticalLayoutGroup
function VerticalLayoutGroup.New() end

---@class GridLayoutGroup: LayoutGroup
---@field CellSize Vector2
---@field Constraint GridConstraint
---@field ConstraintCount integer
---@field Spacing Vector2
---@field StartAxis GridAxis
---@field StartCorner GridCorner
---@overload fun(): GridLayoutGroup
GridLayoutGroup = {}

---@return GridLayoutGroup
function GridLayoutGroup.New() end

---@class Padding
---@field Bottom integer
---@field Horizontal integer read-only
---@field Left integer
---@field Right integer
---@field Top integer
---@field Vertical integer read-only
---@overload fun(): Padding
---@overload fun(left: integer, right: integer, top: integer, bottom: integer): Padding
Padding = {}

---@return Padding
---@overload fun(left: integer, right: integer, top: integer, bottom: integer): Padding
function Padding.New() end

---@class ContentSizeFitter: Component
---@field HorizontalFit FitMode
---@field VerticalFit FitMode
---@overload fun(): ContentSizeFitter
ContentSizeFitter = {}

---@return ContentSizeFitter
function ContentSizeFitter.New() end

---@class ProportionFitter: Component
---@field AspectRatio number
---@field ProportionMode ProportionMode
---@overload fun(): ProportionFitter
ProportionFitter = {}

---@return ProportionFitter
function ProportionFitter.New() end

---@class LayoutUtility
LayoutUtility = {}

---@param rect RectTransform
---@return number
function LayoutUtility.GetFlexibleHeight(rect) end

---@param rect RectTransform
---@param axis integer
---@return number
function LayoutUtility.GetFlexibleSize(rect, axis) end

---@param rect RectTransform
---@return number
function LayoutUtility.GetFlexibleWidth(rect) end

---@param rect RectTransform
---@return number
function LayoutUtility.GetMinHeight(rect) end

---@param rect RectTransform
---@param axis integer
---@return number
function LayoutUtility.GetMinSize(rect, axis) end

---@param rect RectTransform
---@return number
function LayoutUtility.GetMinWidth(rect) end

---@param rect RectTransform
---@return number
function LayoutUtility.GetPreferredHeight(rect) end

---@param rect RectTransform
---@param axis integer
---@return number
function LayoutUtility.GetPreferredSize(rect, axis) end

---@param rect RectTransform
---@return number
function LayoutUtility.GetPreferredWidth(rect) end

---@param rect RectTransform
---@return boolean
function LayoutUtility.IsIgnored(rect) end

---@class EventSystem: Component
---@field Current EventSystem? static, read-only
---@field DragThreshold integer
---@field InputModule StandaloneInputModule? read-only
---@field Selected SceneObject? read-only
---@overload fun(): EventSystem
EventSystem = {}

---@return EventSystem
function EventSystem.New() end

---@param screenPoint Vector2
---@return boolean
function EventSystem:IsPointerOverInterface(screenPoint) end

function EventSystem:Process() end

---@param screenPoint Vector2
---@return RaycastResult
function EventSystem:Raycast(screenPoint) end

---@param screenPoint Vector2
---@param results List_RaycastResult|RaycastResult[]
function EventSystem:RaycastAll(screenPoint, results) end

---@param obj SceneObject?
---@param data? PointerEventData?
function EventSystem:SetSelected(obj, data) end

---@class StandaloneInputModule: Component
---@overload fun(): StandaloneInputModule
StandaloneInputModule = {}

---@return StandaloneInputModule
function StandaloneInputModule.New() end

---@param pointerId integer
---@return PointerEventData?
function StandaloneInputModule:GetLastPointerEventData(pointerId) end

---@param touch Touch
---@return PointerEventData
---@return boolean
---@return boolean
function StandaloneInputModule:GetTouchPointerEventData(touch) end

---@class PointerEventData
---@field Button PointerButton
---@field ClickCount integer
---@field ClickTime number
---@field Delta Vector2
---@field EligibleForClick boolean
---@field EnterEventCamera Camera? read-only
---@field Hovered List_SceneObject read-only
---@field IsDragging boolean
---@field IsPointerMoving boolean read-only
---@field PointerCurrentRaycast RaycastResult
---@field PointerDrag SceneObject?
---@field PointerEnter SceneObject?
---@field PointerId integer −1, −2, −3 the mouse's left, right and middle buttons; 0 and up touches
---@field PointerPress SceneObject?
---@field PointerPressRaycast RaycastResult
---@field Position Vector2
---@field PressEventCamera Camera? read-only
---@field PressPosition Vector2
---@field RawPointerPress SceneObject?
---@field ScrollDelta Vector2
---@field UseDragThreshold boolean
---@field Used boolean read-only
---@overload fun(pointerId?: integer): PointerEventData
PointerEventData = {}

---@param pointerId? integer
---@return PointerEventData
function PointerEventData.New(pointerId) end

---@return string
function PointerEventData:ToString() end

function PointerEventData:Use() end

---@class RaycastResult
---@field Canvas Canvas
---@field Depth integer
---@field EventCamera Camera?
---@field Graphic Graphic
---@field IsValid boolean read-only
---@field SceneObject SceneObject read-only
---@field ScreenPosition Vector2
---@overload fun(): RaycastResult
---@overload fun(Graphic: Graphic, Canvas: Canvas, EventCamera: Camera?, ScreenPosition: Vector2, Depth: integer): RaycastResult
RaycastResult = {}

---@return RaycastResult
---@overload fun(Graphic: Graphic, Canvas: Canvas, EventCamera: Camera?, ScreenPosition: Vector2, Depth: integer): RaycastResult
function RaycastResult.New() end

---@param obj any
---@return boolean
---@overload fun(self: RaycastResult, other: RaycastResult): boolean
function RaycastResult:Equals(obj) end

---@return integer
function RaycastResult:GetHashCode() end

---@return string
function RaycastResult:ToString() end

---@class List_RaycastResult
---@field Capacity integer
---@field Count integer read-only
---@field [integer] RaycastResult
---@overload fun(): List_RaycastResult
---@overload fun(capacity: integer): List_RaycastResult
---@overload fun(collection: any): List_RaycastResult
List_RaycastResult = {}

---@return List_RaycastResult
---@overload fun(capacity: integer): List_RaycastResult
---@overload fun(collection: any): List_RaycastResult
function List_RaycastResult.New() end

---@param item RaycastResult
function List_RaycastResult:Add(item) end

---@param collection any
function List_RaycastResult:AddRange(collection) end

---@return any
function List_RaycastResult:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item RaycastResult
---@param comparer any
---@return integer
---@overload fun(self: List_RaycastResult, item: RaycastResult): integer
---@overload fun(self: List_RaycastResult, item: RaycastResult, comparer: any): integer
function List_RaycastResult:BinarySearch(index, count, item, comparer) end

function List_RaycastResult:Clear() end

---@param item RaycastResult
---@return boolean
function List_RaycastResult:Contains(item) end

---@param array RaycastResult[]
---@overload fun(self: List_RaycastResult, index: integer, array: RaycastResult[], arrayIndex: integer, count: integer)
---@overload fun(self: List_RaycastResult, array: RaycastResult[], arrayIndex: integer)
function List_RaycastResult:CopyTo(array) end

---@param capacity integer
---@return integer
function List_RaycastResult:EnsureCapacity(capacity) end

---@param match fun(obj: RaycastResult): boolean
---@return boolean
function List_RaycastResult:Exists(match) end

---@param match fun(obj: RaycastResult): boolean
---@return RaycastResult
function List_RaycastResult:Find(match) end

---@param match fun(obj: RaycastResult): boolean
---@return List_RaycastResult
function List_RaycastResult:FindAll(match) end

---−1 when there is none
---@param match fun(obj: RaycastResult): boolean
---@return integer
---@overload fun(self: List_RaycastResult, startIndex: integer, match: fun(obj: RaycastResult): boolean): integer
---@overload fun(self: List_RaycastResult, startIndex: integer, count: integer, match: fun(obj: RaycastResult): boolean): integer
function List_RaycastResult:FindIndex(match) end

---@param match fun(obj: RaycastResult): boolean
---@return RaycastResult
function List_RaycastResult:FindLast(match) end

---−1 when there is none
---@param match fun(obj: RaycastResult): boolean
---@return integer
---@overload fun(self: List_RaycastResult, startIndex: integer, match: fun(obj: RaycastResult): boolean): integer
---@overload fun(self: List_RaycastResult, startIndex: integer, count: integer, match: fun(obj: RaycastResult): boolean): integer
function List_RaycastResult:FindLastIndex(match) end

---@param action fun(obj: RaycastResult)
function List_RaycastResult:ForEach(action) end

---@return System.Collections.IEnumerator
function List_RaycastResult:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_RaycastResult
function List_RaycastResult:GetRange(index, count) end

---−1 when there is none
---@param item RaycastResult
---@return integer
---@overload fun(self: List_RaycastResult, item: RaycastResult, index: integer): integer
---@overload fun(self: List_RaycastResult, item: RaycastResult, index: integer, count: integer): integer
function List_RaycastResult:IndexOf(item) end

---@param index integer
---@param item RaycastResult
function List_RaycastResult:Insert(index, item) end

---@param index integer
---@param collection any
function List_RaycastResult:InsertRange(index, collection) end

---−1 when there is none
---@param item RaycastResult
---@return integer
---@overload fun(self: List_RaycastResult, item: RaycastResult, index: integer): integer
---@overload fun(self: List_RaycastResult, item: RaycastResult, index: integer, count: integer): integer
function List_RaycastResult:LastIndexOf(item) end

---@param item RaycastResult
---@return boolean
function List_RaycastResult:Remove(item) end

---@param match fun(obj: RaycastResult): boolean
---@return integer
function List_RaycastResult:RemoveAll(match) end

---@param index integer
function List_RaycastResult:RemoveAt(index) end

---@param index integer
---@param count integer
function List_RaycastResult:RemoveRange(index, count) end

---@overload fun(self: List_RaycastResult, index: integer, count: integer)
function List_RaycastResult:Reverse() end

---@param start integer
---@param length integer
---@return List_RaycastResult
function List_RaycastResult:Slice(start, length) end

---@overload fun(self: List_RaycastResult, comparer: any)
---@overload fun(self: List_RaycastResult, index: integer, count: integer, comparer: any)
---@overload fun(self: List_RaycastResult, comparison: fun(x: RaycastResult, y: RaycastResult): integer)
function List_RaycastResult:Sort() end

---@return System.Array
function List_RaycastResult:ToArray() end

function List_RaycastResult:TrimExcess() end

---@param match fun(obj: RaycastResult): boolean
---@return boolean
function List_RaycastResult:TrueForAll(match) end

---@class UIEvent
---@field ListenerCount integer read-only
---@overload fun(): UIEvent
UIEvent = {}

---@return UIEvent
function UIEvent.New() end

---@param listener fun()
function UIEvent:AddListener(listener) end

function UIEvent:Invoke() end

function UIEvent:RemoveAllListeners() end

---@param listener fun()
function UIEvent:RemoveListener(listener) end

---@class UIEvent_bool
---@field ListenerCount integer read-only
---@overload fun(): UIEvent_bool
UIEvent_bool = {}

---@return UIEvent_bool
function UIEvent_bool.New() end

---@param listener fun(obj: boolean)
function UIEvent_bool:AddListener(listener) end

---@param value boolean
function UIEvent_bool:Invoke(value) end

function UIEvent_bool:RemoveAllListeners() end

---@param listener fun(obj: boolean)
function UIEvent_bool:RemoveListener(listener) end

---@class UIEvent_int
---@field ListenerCount integer read-only
---@overload fun(): UIEvent_int
UIEvent_int = {}

---@return UIEvent_int
function UIEvent_int.New() end

---@param listener fun(obj: integer)
function UIEvent_int:AddListener(listener) end

---@param value integer
function UIEvent_int:Invoke(value) end

function UIEvent_int:RemoveAllListeners() end

---@param listener fun(obj: integer)
function UIEvent_int:RemoveListener(listener) end

---@class UIEvent_float
---@field ListenerCount integer read-only
---@overload fun(): UIEvent_float
UIEvent_float = {}

---@return UIEvent_float
function UIEvent_float.New() end

---@param listener fun(obj: number)
function UIEvent_float:AddListener(listener) end

---@param value number
function UIEvent_float:Invoke(value) end

function UIEvent_float:RemoveAllListeners() end

---@param listener fun(obj: number)
function UIEvent_float:RemoveListener(listener) end

---@class UIEvent_string
---@field ListenerCount integer read-only
---@overload fun(): UIEvent_string
UIEvent_string = {}

---@return UIEvent_string
function UIEvent_string.New() end

---@param listener fun(obj: string)
function UIEvent_string:AddListener(listener) end

---@param value string?
function UIEvent_string:Invoke(value) end

function UIEvent_string:RemoveAllListeners() end

---@param listener fun(obj: string)
function UIEvent_string:RemoveListener(listener) end

---@class UIEvent_Vector2
---@field ListenerCount integer read-only
---@overload fun(): UIEvent_Vector2
UIEvent_Vector2 = {}

---@return UIEvent_Vector2
function UIEvent_Vector2.New() end

---@param listener fun(obj: Vector2)
function UIEvent_Vector2:AddListener(listener) end

---@param value Vector2
function UIEvent_Vector2:Invoke(value) end

function UIEvent_Vector2:RemoveAllListeners() end

---@param listener fun(obj: Vector2)
function UIEvent_Vector2:RemoveListener(listener) end

---@class List_TextLabel
---@field Capacity integer
---@field Count integer read-only
---@field [integer] TextLabel?
---@overload fun(): List_TextLabel
---@overload fun(capacity: integer): List_TextLabel
---@overload fun(collection: any): List_TextLabel
List_TextLabel = {}

---@return List_TextLabel
---@overload fun(capacity: integer): List_TextLabel
---@overload fun(collection: any): List_TextLabel
function List_TextLabel.New() end

---@param item TextLabel?
function List_TextLabel:Add(item) end

---@param collection any
function List_TextLabel:AddRange(collection) end

---@return any
function List_TextLabel:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item TextLabel?
---@param comparer any
---@return integer
---@overload fun(self: List_TextLabel, item: TextLabel?): integer
---@overload fun(self: List_TextLabel, item: TextLabel?, comparer: any): integer
function List_TextLabel:BinarySearch(index, count, item, comparer) end

function List_TextLabel:Clear() end

---@param item TextLabel?
---@return boolean
function List_TextLabel:Contains(item) end

---@param array TextLabel[]
---@overload fun(self: List_TextLabel, index: integer, array: TextLabel[], arrayIndex: integer, count: integer)
---@overload fun(self: List_TextLabel, array: TextLabel[], arrayIndex: integer)
function List_TextLabel:CopyTo(array) end

---@param capacity integer
---@return integer
function List_TextLabel:EnsureCapacity(capacity) end

---@param match fun(obj: TextLabel): boolean
---@return boolean
function List_TextLabel:Exists(match) end

---@param match fun(obj: TextLabel): boolean
---@return TextLabel?
function List_TextLabel:Find(match) end

---@param match fun(obj: TextLabel): boolean
---@return List_TextLabel
function List_TextLabel:FindAll(match) end

---−1 when there is none
---@param match fun(obj: TextLabel): boolean
---@return integer
---@overload fun(self: List_TextLabel, startIndex: integer, match: fun(obj: TextLabel): boolean): integer
---@overload fun(self: List_TextLabel, startIndex: integer, count: integer, match: fun(obj: TextLabel): boolean): integer
function List_TextLabel:FindIndex(match) end

---@param match fun(obj: TextLabel): boolean
---@return TextLabel?
function List_TextLabel:FindLast(match) end

---−1 when there is none
---@param match fun(obj: TextLabel): boolean
---@return integer
---@overload fun(self: List_TextLabel, startIndex: integer, match: fun(obj: TextLabel): boolean): integer
---@overload fun(self: List_TextLabel, startIndex: integer, count: integer, match: fun(obj: TextLabel): boolean): integer
function List_TextLabel:FindLastIndex(match) end

---@param action fun(obj: TextLabel)
function List_TextLabel:ForEach(action) end

---@return System.Collections.IEnumerator
function List_TextLabel:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_TextLabel
function List_TextLabel:GetRange(index, count) end

---−1 when there is none
---@param item TextLabel?
---@return integer
---@overload fun(self: List_TextLabel, item: TextLabel?, index: integer): integer
---@overload fun(self: List_TextLabel, item: TextLabel?, index: integer, count: integer): integer
function List_TextLabel:IndexOf(item) end

---@param index integer
---@param item TextLabel?
function List_TextLabel:Insert(index, item) end

---@param index integer
---@param collection any
function List_TextLabel:InsertRange(index, collection) end

---−1 when there is none
---@param item TextLabel?
---@return integer
---@overload fun(self: List_TextLabel, item: TextLabel?, index: integer): integer
---@overload fun(self: List_TextLabel, item: TextLabel?, index: integer, count: integer): integer
function List_TextLabel:LastIndexOf(item) end

---@param item TextLabel?
---@return boolean
function List_TextLabel:Remove(item) end

---@param match fun(obj: TextLabel): boolean
---@return integer
function List_TextLabel:RemoveAll(match) end

---@param index integer
function List_TextLabel:RemoveAt(index) end

---@param index integer
---@param count integer
function List_TextLabel:RemoveRange(index, count) end

---@overload fun(self: List_TextLabel, index: integer, count: integer)
function List_TextLabel:Reverse() end

---@param start integer
---@param length integer
---@return List_TextLabel
function List_TextLabel:Slice(start, length) end

---@overload fun(self: List_TextLabel, comparer: any)
---@overload fun(self: List_TextLabel, index: integer, count: integer, comparer: any)
---@overload fun(self: List_TextLabel, comparison: fun(x: TextLabel, y: TextLabel): integer)
function List_TextLabel:Sort() end

---@return System.Array
function List_TextLabel:ToArray() end

function List_TextLabel:TrimExcess() end

---@param match fun(obj: TextLabel): boolean
---@return boolean
function List_TextLabel:TrueForAll(match) end

---@class List_Image
---@field Capacity integer
---@field Count integer read-only
---@field [integer] Image?
---@overload fun(): List_Image
---@overload fun(capacity: integer): List_Image
---@overload fun(collection: any): List_Image
List_Image = {}

---@return List_Image
---@overload fun(capacity: integer): List_Image
---@overload fun(collection: any): List_Image
function List_Image.New() end

---@param item Image?
function List_Image:Add(item) end

---@param collection any
function List_Image:AddRange(collection) end

---@return any
function List_Image:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item Image?
---@param comparer any
---@return integer
---@overload fun(self: List_Image, item: Image?): integer
---@overload fun(self: List_Image, item: Image?, comparer: any): integer
function List_Image:BinarySearch(index, count, item, comparer) end

function List_Image:Clear() end

---@param item Image?
---@return boolean
function List_Image:Contains(item) end

---@param array Image[]
---@overload fun(self: List_Image, index: integer, array: Image[], arrayIndex: integer, count: integer)
---@overload fun(self: List_Image, array: Image[], arrayIndex: integer)
function List_Image:CopyTo(array) end

---@param capacity integer
---@return integer
function List_Image:EnsureCapacity(capacity) end

---@param match fun(obj: Image): boolean
---@return boolean
function List_Image:Exists(match) end

---@param match fun(obj: Image): boolean
---@return Image?
function List_Image:Find(match) end

---@param match fun(obj: Image): boolean
---@return List_Image
function List_Image:FindAll(match) end

---−1 when there is none
---@param match fun(obj: Image): boolean
---@return integer
---@overload fun(self: List_Image, startIndex: integer, match: fun(obj: Image): boolean): integer
---@overload fun(self: List_Image, startIndex: integer, count: integer, match: fun(obj: Image): boolean): integer
function List_Image:FindIndex(match) end

---@param match fun(obj: Image): boolean
---@return Image?
function List_Image:FindLast(match) end

---−1 when there is none
---@param match fun(obj: Image): boolean
---@return integer
---@overload fun(self: List_Image, startIndex: integer, match: fun(obj: Image): boolean): integer
---@overload fun(self: List_Image, startIndex: integer, count: integer, match: fun(obj: Image): boolean): integer
function List_Image:FindLastIndex(match) end

---@param action fun(obj: Image)
function List_Image:ForEach(action) end

---@return System.Collections.IEnumerator
function List_Image:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_Image
function List_Image:GetRange(index, count) end

---−1 when there is none
---@param item Image?
---@return integer
---@overload fun(self: List_Image, item: Image?, index: integer): integer
---@overload fun(self: List_Image, item: Image?, index: integer, count: integer): integer
function List_Image:IndexOf(item) end

---@param index integer
---@param item Image?
function List_Image:Insert(index, item) end

---@param index integer
---@param collection any
function List_Image:InsertRange(index, collection) end

---−1 when there is none
---@param item Image?
---@return integer
---@overload fun(self: List_Image, item: Image?, index: integer): integer
---@overload fun(self: List_Image, item: Image?, index: integer, count: integer): integer
function List_Image:LastIndexOf(item) end

---@param item Image?
---@return boolean
function List_Image:Remove(item) end

---@param match fun(obj: Image): boolean
---@return integer
function List_Image:RemoveAll(match) end

---@param index integer
function List_Image:RemoveAt(index) end

---@param index integer
---@param count integer
function List_Image:RemoveRange(index, count) end

---@overload fun(self: List_Image, index: integer, count: integer)
function List_Image:Reverse() end

---@param start integer
---@param length integer
---@return List_Image
function List_Image:Slice(start, length) end

---@overload fun(self: List_Image, comparer: any)
---@overload fun(self: List_Image, index: integer, count: integer, comparer: any)
---@overload fun(self: List_Image, comparison: fun(x: Image, y: Image): integer)
function List_Image:Sort() end

---@return ImageArray
function List_Image:ToArray() end

function List_Image:TrimExcess() end

---@param match fun(obj: Image): boolean
---@return boolean
function List_Image:TrueForAll(match) end

---@class List_Button
---@field Capacity integer
---@field Count integer read-only
---@field [integer] Button?
---@overload fun(): List_Button
---@overload fun(capacity: integer): List_Button
---@overload fun(collection: any): List_Button
List_Button = {}

---@return List_Button
---@overload fun(capacity: integer): List_Button
---@overload fun(collection: any): List_Button
function List_Button.New() end

---@param item Button?
function List_Button:Add(item) end

---@param collection any
function List_Button:AddRange(collection) end

---@return any
function List_Button:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item Button?
---@param comparer any
---@return integer
---@overload fun(self: List_Button, item: Button?): integer
---@overload fun(self: List_Button, item: Button?, comparer: any): integer
function List_Button:BinarySearch(index, count, item, comparer) end

function List_Button:Clear() end

---@param item Button?
---@return boolean
function List_Button:Contains(item) end

---@param array Button[]
---@overload fun(self: List_Button, index: integer, array: Button[], arrayIndex: integer, count: integer)
---@overload fun(self: List_Button, array: Button[], arrayIndex: integer)
function List_Button:CopyTo(array) end

---@param capacity integer
---@return integer
function List_Button:EnsureCapacity(capacity) end

---@param match fun(obj: Button): boolean
---@return boolean
function List_Button:Exists(match) end

---@param match fun(obj: Button): boolean
---@return Button?
function List_Button:Find(match) end

---@param match fun(obj: Button): boolean
---@return List_Button
function List_Button:FindAll(match) end

---−1 when there is none
---@param match fun(obj: Button): boolean
---@return integer
---@overload fun(self: List_Button, startIndex: integer, match: fun(obj: Button): boolean): integer
---@overload fun(self: List_Button, startIndex: integer, count: integer, match: fun(obj: Button): boolean): integer
function List_Button:FindIndex(match) end

---@param match fun(obj: Button): boolean
---@return Button?
function List_Button:FindLast(match) end

---−1 when there is none
---@param match fun(obj: Button): boolean
---@return integer
---@overload fun(self: List_Button, startIndex: integer, match: fun(obj: Button): boolean): integer
---@overload fun(self: List_Button, startIndex: integer, count: integer, match: fun(obj: Button): boolean): integer
function List_Button:FindLastIndex(match) end

---@param action fun(obj: Button)
function List_Button:ForEach(action) end

---@return System.Collections.IEnumerator
function List_Button:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_Button
function List_Button:GetRange(index, count) end

---−1 when there is none
---@param item Button?
---@return integer
---@overload fun(self: List_Button, item: Button?, index: integer): integer
---@overload fun(self: List_Button, item: Button?, index: integer, count: integer): integer
function List_Button:IndexOf(item) end

---@param index integer
---@param item Button?
function List_Button:Insert(index, item) end

---@param index integer
---@param collection any
function List_Button:InsertRange(index, collection) end

---−1 when there is none
---@param item Button?
---@return integer
---@overload fun(self: List_Button, item: Button?, index: integer): integer
---@overload fun(self: List_Button, item: Button?, index: integer, count: integer): integer
function List_Button:LastIndexOf(item) end

---@param item Button?
---@return boolean
function List_Button:Remove(item) end

---@param match fun(obj: Button): boolean
---@return integer
function List_Button:RemoveAll(match) end

---@param index integer
function List_Button:RemoveAt(index) end

---@param index integer
---@param count integer
function List_Button:RemoveRange(index, count) end

---@overload fun(self: List_Button, index: integer, count: integer)
function List_Button:Reverse() end

---@param start integer
---@param length integer
---@return List_Button
function List_Button:Slice(start, length) end

---@overload fun(self: List_Button, comparer: any)
---@overload fun(self: List_Button, index: integer, count: integer, comparer: any)
---@overload fun(self: List_Button, comparison: fun(x: Button, y: Button): integer)
function List_Button:Sort() end

---@return System.Array
function List_Button:ToArray() end

function List_Button:TrimExcess() end

---@param match fun(obj: Button): boolean
---@return boolean
function List_Button:TrueForAll(match) end

---@class List_Toggle
---@field Capacity integer
---@field Count integer read-only
---@field [integer] Toggle?
---@overload fun(): List_Toggle
---@overload fun(capacity: integer): List_Toggle
---@overload fun(collection: any): List_Toggle
List_Toggle = {}

---@return List_Toggle
---@overload fun(capacity: integer): List_Toggle
---@overload fun(collection: any): List_Toggle
function List_Toggle.New() end

---@param item Toggle?
function List_Toggle:Add(item) end

---@param collection any
function List_Toggle:AddRange(collection) end

---@return any
function List_Toggle:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item Toggle?
---@param comparer any
---@return integer
---@overload fun(self: List_Toggle, item: Toggle?): integer
---@overload fun(self: List_Toggle, item: Toggle?, comparer: any): integer
function List_Toggle:BinarySearch(index, count, item, comparer) end

function List_Toggle:Clear() end

---@param item Toggle?
---@return boolean
function List_Toggle:Contains(item) end

---@param array Toggle[]
---@overload fun(self: List_Toggle, index: integer, array: Toggle[], arrayIndex: integer, count: integer)
---@overload fun(self: List_Toggle, array: Toggle[], arrayIndex: integer)
function List_Toggle:CopyTo(array) end

---@param capacity integer
---@return integer
function List_Toggle:EnsureCapacity(capacity) end

---@param match fun(obj: Toggle): boolean
---@return boolean
function List_Toggle:Exists(match) end

---@param match fun(obj: Toggle): boolean
---@return Toggle?
function List_Toggle:Find(match) end

---@param match fun(obj: Toggle): boolean
---@return List_Toggle
function List_Toggle:FindAll(match) end

---−1 when there is none
---@param match fun(obj: Toggle): boolean
---@return integer
---@overload fun(self: List_Toggle, startIndex: integer, match: fun(obj: Toggle): boolean): integer
---@overload fun(self: List_Toggle, startIndex: integer, count: integer, match: fun(obj: Toggle): boolean): integer
function List_Toggle:FindIndex(match) end

---@param match fun(obj: Toggle): boolean
---@return Toggle?
function List_Toggle:FindLast(match) end

---−1 when there is none
---@param match fun(obj: Toggle): boolean
---@return integer
---@overload fun(self: List_Toggle, startIndex: integer, match: fun(obj: Toggle): boolean): integer
---@overload fun(self: List_Toggle, startIndex: integer, count: integer, match: fun(obj: Toggle): boolean): integer
function List_Toggle:FindLastIndex(match) end

---@param action fun(obj: Toggle)
function List_Toggle:ForEach(action) end

---@return System.Collections.IEnumerator
function List_Toggle:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_Toggle
function List_Toggle:GetRange(index, count) end

---−1 when there is none
---@param item Toggle?
---@return integer
---@overload fun(self: List_Toggle, item: Toggle?, index: integer): integer
---@overload fun(self: List_Toggle, item: Toggle?, index: integer, count: integer): integer
function List_Toggle:IndexOf(item) end

---@param index integer
---@param item Toggle?
function List_Toggle:Insert(index, item) end

---@param index integer
---@param collection any
function List_Toggle:InsertRange(index, collection) end

---−1 when there is none
---@param item Toggle?
---@return integer
---@overload fun(self: List_Toggle, item: Toggle?, index: integer): integer
---@overload fun(self: List_Toggle, item: Toggle?, index: integer, count: integer): integer
function List_Toggle:LastIndexOf(item) end

---@param item Toggle?
---@return boolean
function List_Toggle:Remove(item) end

---@param match fun(obj: Toggle): boolean
---@return integer
function List_Toggle:RemoveAll(match) end

---@param index integer
function List_Toggle:RemoveAt(index) end

---@param index integer
---@param count integer
function List_Toggle:RemoveRange(index, count) end

---@overload fun(self: List_Toggle, index: integer, count: integer)
function List_Toggle:Reverse() end

---@param start integer
---@param length integer
---@return List_Toggle
function List_Toggle:Slice(start, length) end

---@overload fun(self: List_Toggle, comparer: any)
---@overload fun(self: List_Toggle, index: integer, count: integer, comparer: any)
---@overload fun(self: List_Toggle, comparison: fun(x: Toggle, y: Toggle): integer)
function List_Toggle:Sort() end

---@return System.Array
function List_Toggle:ToArray() end

function List_Toggle:TrimExcess() end

---@param match fun(obj: Toggle): boolean
---@return boolean
function List_Toggle:TrueForAll(match) end

---@class List_Slider
---@field Capacity integer
---@field Count integer read-only
---@field [integer] Slider?
---@overload fun(): List_Slider
---@overload fun(capacity: integer): List_Slider
---@overload fun(collection: any): List_Slider
List_Slider = {}

---@return List_Slider
---@overload fun(capacity: integer): List_Slider
---@overload fun(collection: any): List_Slider
function List_Slider.New() end

---@param item Slider?
function List_Slider:Add(item) end

---@param collection any
function List_Slider:AddRange(collection) end

---@return any
function List_Slider:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item Slider?
---@param comparer any
---@return integer
---@overload fun(self: List_Slider, item: Slider?): integer
---@overload fun(self: List_Slider, item: Slider?, comparer: any): integer
function List_Slider:BinarySearch(index, count, item, comparer) end

function List_Slider:Clear() end

---@param item Slider?
---@return boolean
function List_Slider:Contains(item) end

---@param array Slider[]
---@overload fun(self: List_Slider, index: integer, array: Slider[], arrayIndex: integer, count: integer)
---@overload fun(self: List_Slider, array: Slider[], arrayIndex: integer)
function List_Slider:CopyTo(array) end

---@param capacity integer
---@return integer
function List_Slider:EnsureCapacity(capacity) end

---@param match fun(obj: Slider): boolean
---@return boolean
function List_Slider:Exists(match) end

---@param match fun(obj: Slider): boolean
---@return Slider?
function List_Slider:Find(match) end

---@param match fun(obj: Slider): boolean
---@return List_Slider
function List_Slider:FindAll(match) end

---−1 when there is none
---@param match fun(obj: Slider): boolean
---@return integer
---@overload fun(self: List_Slider, startIndex: integer, match: fun(obj: Slider): boolean): integer
---@overload fun(self: List_Slider, startIndex: integer, count: integer, match: fun(obj: Slider): boolean): integer
function List_Slider:FindIndex(match) end

---@param match fun(obj: Slider): boolean
---@return Slider?
function List_Slider:FindLast(match) end

---−1 when there is none
---@param match fun(obj: Slider): boolean
---@return integer
---@overload fun(self: List_Slider, startIndex: integer, match: fun(obj: Slider): boolean): integer
---@overload fun(self: List_Slider, startIndex: integer, count: integer, match: fun(obj: Slider): boolean): integer
function List_Slider:FindLastIndex(match) end

---@param action fun(obj: Slider)
function List_Slider:ForEach(action) end

---@return System.Collections.IEnumerator
function List_Slider:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_Slider
function List_Slider:GetRange(index, count) end

---−1 when there is none
---@param item Slider?
---@return integer
---@overload fun(self: List_Slider, item: Slider?, index: integer): integer
---@overload fun(self: List_Slider, item: Slider?, index: integer, count: integer): integer
function List_Slider:IndexOf(item) end

---@param index integer
---@param item Slider?
function List_Slider:Insert(index, item) end

---@param index integer
---@param collection any
function List_Slider:InsertRange(index, collection) end

---−1 when there is none
---@param item Slider?
---@return integer
---@overload fun(self: List_Slider, item: Slider?, index: integer): integer
---@overload fun(self: List_Slider, item: Slider?, index: integer, count: integer): integer
function List_Slider:LastIndexOf(item) end

---@param item Slider?
---@return boolean
function List_Slider:Remove(item) end

---@param match fun(obj: Slider): boolean
---@return integer
function List_Slider:RemoveAll(match) end

---@param index integer
function List_Slider:RemoveAt(index) end

---@param index integer
---@param count integer
function List_Slider:RemoveRange(index, count) end

---@overload fun(self: List_Slider, index: integer, count: integer)
function List_Slider:Reverse() end

---@param start integer
---@param length integer
---@return List_Slider
function List_Slider:Slice(start, length) end

---@overload fun(self: List_Slider, comparer: any)
---@overload fun(self: List_Slider, index: integer, count: integer, comparer: any)
---@overload fun(self: List_Slider, comparison: fun(x: Slider, y: Slider): integer)
function List_Slider:Sort() end

---@return System.Array
function List_Slider:ToArray() end

function List_Slider:TrimExcess() end

---@param match fun(obj: Slider): boolean
---@return boolean
function List_Slider:TrueForAll(match) end

---@class List_InputField
---@field Capacity integer
---@field Count integer read-only
---@field [integer] InputField?
---@overload fun(): List_InputField
---@overload fun(capacity: integer): List_InputField
---@overload fun(collection: any): List_InputField
List_InputField = {}

---@return List_InputField
---@overload fun(capacity: integer): List_InputField
---@overload fun(collection: any): List_InputField
function List_InputField.New() end

---@param item InputField?
function List_InputField:Add(item) end

---@param collection any
function List_InputField:AddRange(collection) end

---@return any
function List_InputField:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item InputField?
---@param comparer any
---@return integer
---@overload fun(self: List_InputField, item: InputField?): integer
---@overload fun(self: List_InputField, item: InputField?, comparer: any): integer
function List_InputField:BinarySearch(index, count, item, comparer) end

function List_InputField:Clear() end

---@param item InputField?
---@return boolean
function List_InputField:Contains(item) end

---@param array InputField[]
---@overload fun(self: List_InputField, index: integer, array: InputField[], arrayIndex: integer, count: integer)
---@overload fun(self: List_InputField, array: InputField[], arrayIndex: integer)
function List_InputField:CopyTo(array) end

---@param capacity integer
---@return integer
function List_InputField:EnsureCapacity(capacity) end

---@param match fun(obj: InputField): boolean
---@return boolean
function List_InputField:Exists(match) end

---@param match fun(obj: InputField): boolean
---@return InputField?
function List_InputField:Find(match) end

---@param match fun(obj: InputField): boolean
---@return List_InputField
function List_InputField:FindAll(match) end

---−1 when there is none
---@param match fun(obj: InputField): boolean
---@return integer
---@overload fun(self: List_InputField, startIndex: integer, match: fun(obj: InputField): boolean): integer
---@overload fun(self: List_InputField, startIndex: integer, count: integer, match: fun(obj: InputField): boolean): integer
function List_InputField:FindIndex(match) end

---@param match fun(obj: InputField): boolean
---@return InputField?
function List_InputField:FindLast(match) end

---−1 when there is none
---@param match fun(obj: InputField): boolean
---@return integer
---@overload fun(self: List_InputField, startIndex: integer, match: fun(obj: InputField): boolean): integer
---@overload fun(self: List_InputField, startIndex: integer, count: integer, match: fun(obj: InputField): boolean): integer
function List_InputField:FindLastIndex(match) end

---@param action fun(obj: InputField)
function List_InputField:ForEach(action) end

---@return System.Collections.IEnumerator
function List_InputField:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_InputField
function List_InputField:GetRange(index, count) end

---−1 when there is none
---@param item InputField?
---@return integer
---@overload fun(self: List_InputField, item: InputField?, index: integer): integer
---@overload fun(self: List_InputField, item: InputField?, index: integer, count: integer): integer
function List_InputField:IndexOf(item) end

---@param index integer
---@param item InputField?
function List_InputField:Insert(index, item) end

---@param index integer
---@param collection any
function List_InputField:InsertRange(index, collection) end

---−1 when there is none
---@param item InputField?
---@return integer
---@overload fun(self: List_InputField, item: InputField?, index: integer): integer
---@overload fun(self: List_InputField, item: InputField?, index: integer, count: integer): integer
function List_InputField:LastIndexOf(item) end

---@param item InputField?
---@return boolean
function List_InputField:Remove(item) end

---@param match fun(obj: InputField): boolean
---@return integer
function List_InputField:RemoveAll(match) end

---@param index integer
function List_InputField:RemoveAt(index) end

---@param index integer
---@param count integer
function List_InputField:RemoveRange(index, count) end

---@overload fun(self: List_InputField, index: integer, count: integer)
function List_InputField:Reverse() end

---@param start integer
---@param length integer
---@return List_InputField
function List_InputField:Slice(start, length) end

---@overload fun(self: List_InputField, comparer: any)
---@overload fun(self: List_InputField, index: integer, count: integer, comparer: any)
---@overload fun(self: List_InputField, comparison: fun(x: InputField, y: InputField): integer)
function List_InputField:Sort() end

---@return System.Array
function List_InputField:ToArray() end

function List_InputField:TrimExcess() end

---@param match fun(obj: InputField): boolean
---@return boolean
function List_InputField:TrueForAll(match) end

---@class Collider2D: Component
---@field AttachedBody Body2D? read-only
---@field Bounciness number
---@field Friction number
---@field IsTrigger boolean
---@field Offset Vector2
Collider2D = {}

---@param worldPoint Vector2
---@return boolean
---@overload fun(self: Collider2D, worldPoint: Vector3): boolean
function Collider2D:OverlapPoint(worldPoint) end

---@class BoxCollider2D: Collider2D
---@field Size Vector2
---@overload fun(): BoxCollider2D
BoxCollider2D = {}

---@return BoxCollider2D
function BoxCollider2D.New() end

---@class CircleCollider2D: Collider2D
---@field Radius number
---@overload fun(): CircleCollider2D
CircleCollider2D = {}

---@return CircleCollider2D
function CircleCollider2D.New() end

---@class PolygonCollider2D: Collider2D
---@field PointCount integer read-only
---@field Points System.Array
---@overload fun(): PolygonCollider2D
PolygonCollider2D = {}

---@return PolygonCollider2D
function PolygonCollider2D.New() end

---@class Body2D: Component
---@field AngularVelocity number
---@field FixedRotation boolean
---@field GravityScale number
---@field Kind BodyKind
---@field Mass number
---@field Position Vector2 read-only
---@field Velocity Vector2
---@overload fun(): Body2D
Body2D = {}

---@return Body2D
function Body2D.New() end

---@param force Vector2
function Body2D:AddForce(force) end

---@param impulse Vector2
function Body2D:AddImpulse(impulse) end

---@class Collision2D
---@field Body Body2D? read-only
---@field Collider Collider2D read-only
---@field ContactCount integer read-only
---@field Contacts any read-only
---@field OwnCollider Collider2D read-only
---@field RelativeVelocity Vector2 read-only
---@field SceneObject SceneObject read-only
Collision2D = {}

---@param index integer
---@return ContactPoint2D
function Collision2D:GetContact(index) end

---@class ContactPoint2D
---@field Normal Vector2
---@field Point Vector2
---@field Separation number
---@overload fun(): ContactPoint2D
---@overload fun(Point: Vector2, Normal: Vector2, Separation: number): ContactPoint2D
ContactPoint2D = {}

---@return ContactPoint2D
---@overload fun(Point: Vector2, Normal: Vector2, Separation: number): ContactPoint2D
function ContactPoint2D.New() end

---@param obj any
---@return boolean
---@overload fun(self: ContactPoint2D, other: ContactPoint2D): boolean
function ContactPoint2D:Equals(obj) end

---@return integer
function ContactPoint2D:GetHashCode() end

---@return string
function ContactPoint2D:ToString() end

---@class Physics2DSettings
---@field Gravity Vector2 static
Physics2DSettings = {}

---@class Renderer: Component
---@field Color Color
---@field SortingOrder integer
Renderer = {}

---@class SpriteRenderer: Renderer
---@field FlipX boolean
---@field FlipY boolean
---@field Size Vector2 read-only
---@field Sprite Sprite?
---@overload fun(): SpriteRenderer
SpriteRenderer = {}

---@return SpriteRenderer
function SpriteRenderer.New() end

---@class MeshRenderer: Renderer
---@field Mesh Mesh?
---@field Texture Texture?
---@overload fun(): MeshRenderer
MeshRenderer = {}

---@return MeshRenderer
function MeshRenderer.New() end

---@class Mesh
---@field Colors System.Array
---@field Triangles System.Array
---@field Uv System.Array
---@field Vertices System.Array
---@overload fun(): Mesh
Mesh = {}

---@return Mesh
function Mesh.New() end

---@param size Vector2
---@return Mesh
function Mesh.Quad(size) end

---@class ClipPlayer: Component
---@field Clips List_AnimationClip
---@field CurrentClip string? read-only
---@field DefaultClip string
---@field IsPlaying boolean read-only
---@field PlayAutomatically boolean
---@field Time number read-only
---@overload fun(): ClipPlayer
ClipPlayer = {}

---@return ClipPlayer
function ClipPlayer.New() end

---@param clip AnimationClip
function ClipPlayer:AddClip(clip) end

---@param name string
---@return AnimationClip?
function ClipPlayer:GetClip(name) end

---@param name string
---@return boolean
function ClipPlayer:IsPlayingClip(name) end

---@param name? string?
---@return boolean
function ClipPlayer:Play(name) end

---@param clip AnimationClip
---@param time number
function ClipPlayer:Sample(clip, time) end

function ClipPlayer:Stop() end

---@class AnimationClip
---@field Curves any
---@field Length number read-only
---@field Name string
---@field WrapMode ClipWrapMode
---@overload fun(): AnimationClip
AnimationClip = {}

---@return AnimationClip
function AnimationClip.New() end

---@class List_AnimationClip
---@field Capacity integer
---@field Count integer read-only
---@field [integer] AnimationClip?
---@overload fun(): List_AnimationClip
---@overload fun(capacity: integer): List_AnimationClip
---@overload fun(collection: any): List_AnimationClip
List_AnimationClip = {}

---@return List_AnimationClip
---@overload fun(capacity: integer): List_AnimationClip
---@overload fun(collection: any): List_AnimationClip
function List_AnimationClip.New() end

---@param item AnimationClip?
function List_AnimationClip:Add(item) end

---@param collection any
function List_AnimationClip:AddRange(collection) end

---@return any
function List_AnimationClip:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item AnimationClip?
---@param comparer any
---@return integer
---@overload fun(self: List_AnimationClip, item: AnimationClip?): integer
---@overload fun(self: List_AnimationClip, item: AnimationClip?, comparer: any): integer
function List_AnimationClip:BinarySearch(index, count, item, comparer) end

function List_AnimationClip:Clear() end

---@param item AnimationClip?
---@return boolean
function List_AnimationClip:Contains(item) end

---@param array AnimationClip[]
---@overload fun(self: List_AnimationClip, index: integer, array: AnimationClip[], arrayIndex: integer, count: integer)
---@overload fun(self: List_AnimationClip, array: AnimationClip[], arrayIndex: integer)
function List_AnimationClip:CopyTo(array) end

---@param capacity integer
---@return integer
function List_AnimationClip:EnsureCapacity(capacity) end

---@param match fun(obj: AnimationClip): boolean
---@return boolean
function List_AnimationClip:Exists(match) end

---@param match fun(obj: AnimationClip): boolean
---@return AnimationClip?
function List_AnimationClip:Find(match) end

---@param match fun(obj: AnimationClip): boolean
---@return List_AnimationClip
function List_AnimationClip:FindAll(match) end

---−1 when there is none
---@param match fun(obj: AnimationClip): boolean
---@return integer
---@overload fun(self: List_AnimationClip, startIndex: integer, match: fun(obj: AnimationClip): boolean): integer
---@overload fun(self: List_AnimationClip, startIndex: integer, count: integer, match: fun(obj: AnimationClip): boolean): integer
function List_AnimationClip:FindIndex(match) end

---@param match fun(obj: AnimationClip): boolean
---@return AnimationClip?
function List_AnimationClip:FindLast(match) end

---−1 when there is none
---@param match fun(obj: AnimationClip): boolean
---@return integer
---@overload fun(self: List_AnimationClip, startIndex: integer, match: fun(obj: AnimationClip): boolean): integer
---@overload fun(self: List_AnimationClip, startIndex: integer, count: integer, match: fun(obj: AnimationClip): boolean): integer
function List_AnimationClip:FindLastIndex(match) end

---@param action fun(obj: AnimationClip)
function List_AnimationClip:ForEach(action) end

---@return System.Collections.IEnumerator
function List_AnimationClip:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_AnimationClip
function List_AnimationClip:GetRange(index, count) end

---−1 when there is none
---@param item AnimationClip?
---@return integer
---@overload fun(self: List_AnimationClip, item: AnimationClip?, index: integer): integer
---@overload fun(self: List_AnimationClip, item: AnimationClip?, index: integer, count: integer): integer
function List_AnimationClip:IndexOf(item) end

---@param index integer
---@param item AnimationClip?
function List_AnimationClip:Insert(index, item) end

---@param index integer
---@param collection any
function List_AnimationClip:InsertRange(index, collection) end

---−1 when there is none
---@param item AnimationClip?
---@return integer
---@overload fun(self: List_AnimationClip, item: AnimationClip?, index: integer): integer
---@overload fun(self: List_AnimationClip, item: AnimationClip?, index: integer, count: integer): integer
function List_AnimationClip:LastIndexOf(item) end

---@param item AnimationClip?
---@return boolean
function List_AnimationClip:Remove(item) end

---@param match fun(obj: AnimationClip): boolean
---@return integer
function List_AnimationClip:RemoveAll(match) end

---@param index integer
function List_AnimationClip:RemoveAt(index) end

---@param index integer
---@param count integer
function List_AnimationClip:RemoveRange(index, count) end

---@overload fun(self: List_AnimationClip, index: integer, count: integer)
function List_AnimationClip:Reverse() end

---@param start integer
---@param length integer
---@return List_AnimationClip
function List_AnimationClip:Slice(start, length) end

---@overload fun(self: List_AnimationClip, comparer: any)
---@overload fun(self: List_AnimationClip, index: integer, count: integer, comparer: any)
---@overload fun(self: List_AnimationClip, comparison: fun(x: AnimationClip, y: AnimationClip): integer)
function List_AnimationClip:Sort() end

---@return System.Array
function List_AnimationClip:ToArray() end

function List_AnimationClip:TrimExcess() end

---@param match fun(obj: AnimationClip): boolean
---@return boolean
function List_AnimationClip:TrueForAll(match) end

---@class ClipCurve
---@field Curve AnimationCurve
---@field Path string
---@field Property string
---@overload fun(): ClipCurve
---@overload fun(path: string, property: string, curve: AnimationCurve): ClipCurve
ClipCurve = {}

---@return ClipCurve
---@overload fun(path: string, property: string, curve: AnimationCurve): ClipCurve
function ClipCurve.New() end

---@class AudioSource: Component
---@field Clip AudioClip?
---@field IsPlaying boolean read-only
---@field Loop boolean
---@field Mute boolean
---@field Pitch number
---@field PlayOnAwake boolean
---@field Time number
---@field Volume number
---@overload fun(): AudioSource
AudioSource = {}

---@return AudioSource
function AudioSource.New() end

function AudioSource:Pause() end

function AudioSource:Play() end

function AudioSource:Stop() end

function AudioSource:UnPause() end

---@class AudioClip: EngineObject
---@field Address string? read-only
---@field Channels integer read-only
---@field Frequency integer read-only
---@field IsDestroyed boolean read-only
---@field Length number read-only
---@field LoadType AudioClipLoadType read-only
---@field Name string
---@field Samples integer read-only
---@field StreamingThreshold number static, read-only
AudioClip = {}

---@param data integer[]
---@param address? string?
---@param name? string?
---@return AudioClip
function AudioClip.Decode(data, address, name) end

---@param path string
---@param address? string?
---@return AudioClip
function AudioClip.Load(path, address) end

---@return string
function AudioClip:ToString() end

---@class List_AudioSource
---@field Capacity integer
---@field Count integer read-only
---@field [integer] AudioSource?
---@overload fun(): List_AudioSource
---@overload fun(capacity: integer): List_AudioSource
---@overload fun(collection: any): List_AudioSource
List_AudioSource = {}

---@return List_AudioSource
---@overload fun(capacity: integer): List_AudioSource
---@overload fun(collection: any): List_AudioSource
function List_AudioSource.New() end

---@param item AudioSource?
function List_AudioSource:Add(item) end

---@param collection any
function List_AudioSource:AddRange(collection) end

---@return any
function List_AudioSource:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item AudioSource?
---@param comparer any
---@return integer
---@overload fun(self: List_AudioSource, item: AudioSource?): integer
---@overload fun(self: List_AudioSource, item: AudioSource?, comparer: any): integer
function List_AudioSource:BinarySearch(index, count, item, comparer) end

function List_AudioSource:Clear() end

---@param item AudioSource?
---@return boolean
function List_AudioSource:Contains(item) end

---@param array AudioSource[]
---@overload fun(self: List_AudioSource, index: integer, array: AudioSource[], arrayIndex: integer, count: integer)
---@overload fun(self: List_AudioSource, array: AudioSource[], arrayIndex: integer)
function List_AudioSource:CopyTo(array) end

---@param capacity integer
---@return integer
function List_AudioSource:EnsureCapacity(capacity) end

---@param match fun(obj: AudioSource): boolean
---@return boolean
function List_AudioSource:Exists(match) end

---@param match fun(obj: AudioSource): boolean
---@return AudioSource?
function List_AudioSource:Find(match) end

---@param match fun(obj: AudioSource): boolean
---@return List_AudioSource
function List_AudioSource:FindAll(match) end

---−1 when there is none
---@param match fun(obj: AudioSource): boolean
---@return integer
---@overload fun(self: List_AudioSource, startIndex: integer, match: fun(obj: AudioSource): boolean): integer
---@overload fun(self: List_AudioSource, startIndex: integer, count: integer, match: fun(obj: AudioSource): boolean): integer
function List_AudioSource:FindIndex(match) end

---@param match fun(obj: AudioSource): boolean
---@return AudioSource?
function List_AudioSource:FindLast(match) end

---−1 when there is none
---@param match fun(obj: AudioSource): boolean
---@return integer
---@overload fun(self: List_AudioSource, startIndex: integer, match: fun(obj: AudioSource): boolean): integer
---@overload fun(self: List_AudioSource, startIndex: integer, count: integer, match: fun(obj: AudioSource): boolean): integer
function List_AudioSource:FindLastIndex(match) end

---@param action fun(obj: AudioSource)
function List_AudioSource:ForEach(action) end

---@return System.Collections.IEnumerator
function List_AudioSource:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_AudioSource
function List_AudioSource:GetRange(index, count) end

---−1 when there is none
---@param item AudioSource?
---@return integer
---@overload fun(self: List_AudioSource, item: AudioSource?, index: integer): integer
---@overload fun(self: List_AudioSource, item: AudioSource?, index: integer, count: integer): integer
function List_AudioSource:IndexOf(item) end

---@param index integer
---@param item AudioSource?
function List_AudioSource:Insert(index, item) end

---@param index integer
---@param collection any
function List_AudioSource:InsertRange(index, collection) end

---−1 when there is none
---@param item AudioSource?
---@return integer
---@overload fun(self: List_AudioSource, item: AudioSource?, index: integer): integer
---@overload fun(self: List_AudioSource, item: AudioSource?, index: integer, count: integer): integer
function List_AudioSource:LastIndexOf(item) end

---@param item AudioSource?
---@return boolean
function List_AudioSource:Remove(item) end

---@param match fun(obj: AudioSource): boolean
---@return integer
function List_AudioSource:RemoveAll(match) end

---@param index integer
function List_AudioSource:RemoveAt(index) end

---@param index integer
---@param count integer
function List_AudioSource:RemoveRange(index, count) end

---@overload fun(self: List_AudioSource, index: integer, count: integer)
function List_AudioSource:Reverse() end

---@param start integer
---@param length integer
---@return List_AudioSource
function List_AudioSource:Slice(start, length) end

---@overload fun(self: List_AudioSource, comparer: any)
---@overload fun(self: List_AudioSource, index: integer, count: integer, comparer: any)
---@overload fun(self: List_AudioSource, comparison: fun(x: AudioSource, y: AudioSource): integer)
function List_AudioSource:Sort() end

---@return System.Array
function List_AudioSource:ToArray() end

function List_AudioSource:TrimExcess() end

---@param match fun(obj: AudioSource): boolean
---@return boolean
function List_AudioSource:TrueForAll(match) end

---@class Sprite
---@field Address string?
---@field Border any read-only
---@field HasBorder boolean read-only
---@field NativeSize Vector2 read-only
---@field PixelsPerUnit number read-only
---@field Rect Rect read-only
---@field Texture Texture read-only
---@field Uv any read-only
---@overload fun(texture: Texture, rect?: Rect?, border?: any, pixelsPerUnit?: number, address?: string?): Sprite
Sprite = {}

---@param texture Texture
---@param rect? Rect?
---@param border? any
---@param pixelsPerUnit? number
---@param address? string?
---@return Sprite
function Sprite.New(texture, rect, border, pixelsPerUnit, address) end

---@param texture Texture
---@param border? any
---@return Sprite
function Sprite.Create(texture, border) end

---@return string
function Sprite:ToString() end

---@class Texture
---@field Address string?
---@field Height integer read-only
---@field Pixels string read-only
---@field Smooth boolean
---@field Version integer read-only
---@field White Texture static, read-only
---@field Width integer read-only
---@overload fun(width: integer, height: integer, pixels?: integer[]?, address?: string?): Texture
Texture = {}

---@param width integer
---@param height integer
---@param pixels? integer[]?
---@param address? string?
---@return Texture
function Texture.New(width, height, pixels, address) end

function Texture:Apply() end

---@param data integer[]
---@param extension? string
---@param address? string?
---@return Texture
function Texture.Decode(data, extension, address) end

---@param x integer
---@param y integer
---@return Color
function Texture:GetPixel(x, y) end

---@param path string
---@param address? string?
---@return Texture
function Texture.Load(path, address) end

function Texture:ReleaseGpu() end

---@param path string
---@return boolean
function Texture:SavePng(path) end

---@param x integer
---@param y integer
---@param c Color
function Texture:SetPixel(x, y, c) end

---@param color Color
---@param width? integer
---@param height? integer
---@return Texture
function Texture.Solid(color, width, height) end

---@return string
function Texture:ToString() end

---@class Font
---@field Address string?
---@field Bold any read-only
---@field BoldItalic any read-only
---@field Default Font static, read-only
---@field Fallbacks any read-only
---@field Italic any read-only
---@field Name string read-only
---@field ProgramFontFolder string static, read-only
---@field Regular any read-only
---@overload fun(name: string, regular: any, bold?: any, italic?: any, boldItalic?: any): Font
Font = {}

---@param name string
---@param regular any
---@param bold? any
---@param italic? any
---@param boldItalic? any
---@return Font
function Font.New(name, regular, bold, italic, boldItalic) end

---@param codepoint integer
---@param style FontStyle
---@param size number
---@return number
function Font:Advance(codepoint, style, size) end

---@param size number
---@return number
function Font:Ascent(size) end

---@param size number
---@return number
function Font:Descent(size) end

---@param fileName string
---@param folders? any
---@return string?
function Font.FindFontFile(fileName, folders) end

---@param name string
---@param regular string
---@param bold? string?
---@param italic? string?
---@param boldItalic? string?
---@return Font
function Font.FromFiles(name, regular, bold, italic, boldItalic) end

---@param codepoint integer
---@return boolean
function Font:HasCharacter(codepoint) end

---@param size number
---@return number
function Font:LineHeight(size) end

---@return string
function Font:ToString() end

---@class BuiltinResources
BuiltinResources = {}

function BuiltinResources.ClearCache() end

---@param name string
---@param parent? Transform?
---@return SceneObject?
function BuiltinResources.Instantiate(name, parent) end

---@param name string
---@param type System.Type
---@return any
function BuiltinResources.Load(name, type) end

---@param name string
---@return AudioClip?
function BuiltinResources.LoadAudioClip(name) end

---@param name string
---@return Font?
function BuiltinResources.LoadFont(name) end

---@param name string
---@return string?
function BuiltinResources.LoadLayout(name) end

---@param name string
---@return Sprite?
function BuiltinResources.LoadSprite(name) end

---@param name string
---@return Texture?
function BuiltinResources.LoadTexture(name) end

---@class TextAsset
---@field Bytes string read-only
---@field Name string read-only
---@field Text string read-only
---@overload fun(name: string, bytes: integer[]): TextAsset
TextAsset = {}

---@param name string
---@param bytes integer[]
---@return TextAsset
function TextAsset.New(name, bytes) end

---@return string
function TextAsset:ToString() end

---@class MaterialAsset: DataAsset
---@overload fun(name: string, address: string, bytes: integer[]): MaterialAsset
MaterialAsset = {}

---@param name string
---@param address string
---@param bytes integer[]
---@return MaterialAsset
function MaterialAsset.New(name, address, bytes) end

---@class AnimationClipAsset: DataAsset
---@overload fun(name: string, address: string, bytes: integer[]): AnimationClipAsset
AnimationClipAsset = {}

---@param name string
---@param address string
---@param bytes integer[]
---@return AnimationClipAsset
function AnimationClipAsset.New(name, address, bytes) end

---@class AnimatorControllerAsset: DataAsset
---@overload fun(name: string, address: string, bytes: integer[]): AnimatorControllerAsset
AnimatorControllerAsset = {}

---@param name string
---@param address string
---@param bytes integer[]
---@return AnimatorControllerAsset
function AnimatorControllerAsset.New(name, address, bytes) end

---@class WebRequest: Operation
---@field Bytes string read-only
---@field IsConnectionError boolean read-only
---@field IsHttpError boolean read-only
---@field IsTimeout boolean read-only
---@field Method string read-only
---@field StatusCode integer read-only
---@field Text string read-only
---@field Url string read-only
WebRequest = {}

---@param url string
---@param timeoutSeconds number
---@return WebRequest
function WebRequest.Get(url, timeoutSeconds) end

---@param url string
---@param body string
---@param contentType string?
---@param timeoutSeconds number
---@return WebRequest
function WebRequest.Post(url, body, contentType, timeoutSeconds) end

---@class Time
---@field DeltaTime number static, read-only
---@field FixedDeltaTime number static, read-only
---@field FrameCount integer static, read-only
---@field RealTimeSinceStartup number static, read-only
---@field TimeScale number static
---@field TimeSinceStart number static, read-only
---@field UnscaledDeltaTime number static, read-only
Time = {}

---@class Screen
---@field AutorotateToLandscapeLeft boolean static
---@field AutorotateToLandscapeRight boolean static
---@field AutorotateToPortrait boolean static
---@field AutorotateToPortraitUpsideDown boolean static
---@field Dpi number static, read-only
---@field Height integer static, read-only
---@field Orientation ScreenOrientation static
---@field SafeArea Rect static, read-only
---@field SleepTimeout integer static
---@field Width integer static, read-only
Screen = {}

---@class SleepTimeout
---@field NeverSleep integer static, read-only
---@field SystemSetting integer static, read-only
SleepTimeout = {}

---@class Application
---@field DataPath string static, read-only
---@field Identifier string static, read-only
---@field IsEditor boolean static, read-only
---@field IsFocused boolean static, read-only
---@field PersistentDataPath string static, read-only
---@field ProductName string static, read-only
---@field RunInBackground boolean static
---@field StreamingAssetsPath string static, read-only
---@field Version string static, read-only
Application = {}

function Application.Quit() end

---@class Input
---@field PointerPosition Vector2 static, read-only
---@field ScrollDelta number static, read-only
---@field TouchCount integer static, read-only
---@field TypedText string static, read-only
Input = {}

---@param key Key
---@return boolean
function Input.GetKey(key) end

---@param key Key
---@return boolean
function Input.GetKeyDown(key) end

---@param key Key
---@return boolean
function Input.GetKeyUp(key) end

---@param button integer
---@return boolean
function Input.GetPointerButton(button) end

---@param button integer
---@return boolean
function Input.GetPointerButtonDown(button) end

---@param button integer
---@return boolean
function Input.GetPointerButtonUp(button) end

---@param index integer
---@return Touch
function Input.GetTouch(index) end

---@class Touch
---@field DeltaPosition Vector2
---@field FingerId integer
---@field Phase TouchPhase
---@field Position Vector2
---@overload fun(): Touch
---@overload fun(FingerId: integer, Position: Vector2, DeltaPosition: Vector2, Phase: TouchPhase): Touch
Touch = {}

---@return Touch
---@overload fun(FingerId: integer, Position: Vector2, DeltaPosition: Vector2, Phase: TouchPhase): Touch
function Touch.New() end

---@param obj any
---@return boolean
---@overload fun(self: Touch, other: Touch): boolean
function Touch:Equals(obj) end

---@return integer
function Touch:GetHashCode() end

---@return string
function Touch:ToString() end

---@class Settings
Settings = {}

function Settings.DeleteAll() end

---@param key string
function Settings.DeleteKey(key) end

---@param key string
---@param fallback? number
---@return number
function Settings.GetFloat(key, fallback) end

---@param key string
---@param fallback? integer
---@return integer
function Settings.GetInt(key, fallback) end

---@param key string
---@param fallback? string
---@return string
function Settings.GetString(key, fallback) end

---@param key string
---@return boolean
function Settings.HasKey(key) end

function Settings.Save() end

---@param key string
---@param value number
function Settings.SetFloat(key, value) end

---@param key string
---@param value integer
function Settings.SetInt(key, value) end

---@param key string
---@param value string
function Settings.SetString(key, value) end

---@class Log
---@field ConsoleOutput boolean static
---@field DispatchingQueued boolean static, read-only
---@field Enabled boolean static
---@field FilePath string? static, read-only
Log = {}

---@param message string
function Log.Debug(message) end

---@param message any
function Log.Error(message) end

---@param exception any
function Log.Exception(exception) end

---@param message any
function Log.Info(message) end

---@param message any
function Log.Warning(message) end

---@param condition string
---@param stackTrace string
---@param kind LogKind
function Log.Write(condition, stackTrace, kind) end

---@class Scenes
---@field ActiveScene Scene static, read-only
---@field LoadedScenes any static, read-only
Scenes = {}

---@param name string
---@param mode? LoadMode
---@return SceneLoadOperation
function Scenes.LoadAsync(name, mode) end

---@class Scene
---@field Handle integer read-only
---@field IsLoaded boolean read-only
---@field IsPersistent boolean read-only
---@field Name string read-only
---@field RootObjects any read-only
Scene = {}

---@return string
function Scene:ToString() end

---@class Operation
---@field Error string? read-only
---@field IsDone boolean read-only
---@field Progress number read-only
---@field Succeeded boolean read-only
---@overload fun(): Operation
Operation = {}

---@return Operation
function Operation.New() end

---@param error? string?
function Operation:Finish(error) end

---@param progress number
function Operation:Report(progress) end

---@class SceneLoadOperation: Operation
---@field Mode LoadMode read-only
---@field Scene Scene? read-only
---@field SceneName string read-only
SceneLoadOperation = {}

---@class Routine
---@field IsDone boolean read-only
---@field Origin string?
---@field Owner Component read-only
Routine = {}

function Routine:Stop() end

---@class WaitSeconds
---@field Seconds number read-only
---@overload fun(seconds: number): WaitSeconds
WaitSeconds = {}

---@param seconds number
---@return WaitSeconds
function WaitSeconds.New(seconds) end

---@class WaitRealSeconds
---@field Seconds number read-only
---@overload fun(seconds: number): WaitRealSeconds
WaitRealSeconds = {}

---@param seconds number
---@return WaitRealSeconds
function WaitRealSeconds.New(seconds) end

---@class WaitUntil
---@field Condition fun(): boolean read-only
---@overload fun(condition: fun(): boolean): WaitUntil
WaitUntil = {}

---@param condition fun(): boolean
---@return WaitUntil
function WaitUntil.New(condition) end

---@class AnimationCurve
---@field Keys System.Array
---@field Length integer read-only
---@field [integer] CurveKey
---@overload fun(): AnimationCurve
---@overload fun(...: CurveKey): AnimationCurve
AnimationCurve = {}

---@return AnimationCurve
---@overload fun(...: CurveKey): AnimationCurve
function AnimationCurve.New() end

---@param time number
---@param value number
---@return integer
---@overload fun(self: AnimationCurve, key: CurveKey): integer
function AnimationCurve:AddKey(time, value) end

---@param t0 number
---@param t1 number
---@param value number
---@return AnimationCurve
function AnimationCurve.Constant(t0, t1, value) end

---@param t0 number
---@param v0 number
---@param t1 number
---@param v1 number
---@return AnimationCurve
function AnimationCurve.EaseInOut(t0, v0, t1, v1) end

---@param time number
---@return number
function AnimationCurve:Evaluate(time) end

---@param t0 number
---@param v0 number
---@param t1 number
---@param v1 number
---@return AnimationCurve
function AnimationCurve.Linear(t0, v0, t1, v1) end

---@class CurveKey
---@field InTangent number
---@field OutTangent number
---@field Time number
---@field Value number
---@overload fun(): CurveKey
---@overload fun(time: number, value: number, inTangent?: number, outTangent?: number): CurveKey
CurveKey = {}

---@return CurveKey
---@overload fun(time: number, value: number, inTangent?: number, outTangent?: number): CurveKey
function CurveKey.New() end

---@class List_Sprite
---@field Capacity integer
---@field Count integer read-only
---@field [integer] Sprite?
---@overload fun(): List_Sprite
---@overload fun(capacity: integer): List_Sprite
---@overload fun(collection: any): List_Sprite
List_Sprite = {}

---@return List_Sprite
---@overload fun(capacity: integer): List_Sprite
---@overload fun(collection: any): List_Sprite
function List_Sprite.New() end

---@param item Sprite?
function List_Sprite:Add(item) end

---@param collection any
function List_Sprite:AddRange(collection) end

---@return any
function List_Sprite:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item Sprite?
---@param comparer any
---@return integer
---@overload fun(self: List_Sprite, item: Sprite?): integer
---@overload fun(self: List_Sprite, item: Sprite?, comparer: any): integer
function List_Sprite:BinarySearch(index, count, item, comparer) end

function List_Sprite:Clear() end

---@param item Sprite?
---@return boolean
function List_Sprite:Contains(item) end

---@param array Sprite[]
---@overload fun(self: List_Sprite, index: integer, array: Sprite[], arrayIndex: integer, count: integer)
---@overload fun(self: List_Sprite, array: Sprite[], arrayIndex: integer)
function List_Sprite:CopyTo(array) end

---@param capacity integer
---@return integer
function List_Sprite:EnsureCapacity(capacity) end

---@param match fun(obj: Sprite): boolean
---@return boolean
function List_Sprite:Exists(match) end

---@param match fun(obj: Sprite): boolean
---@return Sprite?
function List_Sprite:Find(match) end

---@param match fun(obj: Sprite): boolean
---@return List_Sprite
function List_Sprite:FindAll(match) end

---−1 when there is none
---@param match fun(obj: Sprite): boolean
---@return integer
---@overload fun(self: List_Sprite, startIndex: integer, match: fun(obj: Sprite): boolean): integer
---@overload fun(self: List_Sprite, startIndex: integer, count: integer, match: fun(obj: Sprite): boolean): integer
function List_Sprite:FindIndex(match) end

---@param match fun(obj: Sprite): boolean
---@return Sprite?
function List_Sprite:FindLast(match) end

---−1 when there is none
---@param match fun(obj: Sprite): boolean
---@return integer
---@overload fun(self: List_Sprite, startIndex: integer, match: fun(obj: Sprite): boolean): integer
---@overload fun(self: List_Sprite, startIndex: integer, count: integer, match: fun(obj: Sprite): boolean): integer
function List_Sprite:FindLastIndex(match) end

---@param action fun(obj: Sprite)
function List_Sprite:ForEach(action) end

---@return System.Collections.IEnumerator
function List_Sprite:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_Sprite
function List_Sprite:GetRange(index, count) end

---−1 when there is none
---@param item Sprite?
---@return integer
---@overload fun(self: List_Sprite, item: Sprite?, index: integer): integer
---@overload fun(self: List_Sprite, item: Sprite?, index: integer, count: integer): integer
function List_Sprite:IndexOf(item) end

---@param index integer
---@param item Sprite?
function List_Sprite:Insert(index, item) end

---@param index integer
---@param collection any
function List_Sprite:InsertRange(index, collection) end

---−1 when there is none
---@param item Sprite?
---@return integer
---@overload fun(self: List_Sprite, item: Sprite?, index: integer): integer
---@overload fun(self: List_Sprite, item: Sprite?, index: integer, count: integer): integer
function List_Sprite:LastIndexOf(item) end

---@param item Sprite?
---@return boolean
function List_Sprite:Remove(item) end

---@param match fun(obj: Sprite): boolean
---@return integer
function List_Sprite:RemoveAll(match) end

---@param index integer
function List_Sprite:RemoveAt(index) end

---@param index integer
---@param count integer
function List_Sprite:RemoveRange(index, count) end

---@overload fun(self: List_Sprite, index: integer, count: integer)
function List_Sprite:Reverse() end

---@param start integer
---@param length integer
---@return List_Sprite
function List_Sprite:Slice(start, length) end

---@overload fun(self: List_Sprite, comparer: any)
---@overload fun(self: List_Sprite, index: integer, count: integer, comparer: any)
---@overload fun(self: List_Sprite, comparison: fun(x: Sprite, y: Sprite): integer)
function List_Sprite:Sort() end

---@return System.Array
function List_Sprite:ToArray() end

function List_Sprite:TrimExcess() end

---@param match fun(obj: Sprite): boolean
---@return boolean
function List_Sprite:TrueForAll(match) end

---@class Tweens
---@field ActiveCount integer static, read-only
---@field DefaultEase Ease static
Tweens = {}

---@param target any
---@param complete? boolean
---@return integer
function Tweens.Kill(target, complete) end

---@param complete? boolean
function Tweens.KillAll(complete) end

---@return Sequence
function Tweens.Sequence() end

---@param getter fun(): number
---@param setter fun(obj: number)
---@param end_ number
---@param duration number
---@return Tweener_float
---@overload fun(getter: fun(): Vector2, setter: fun(obj: Vector2), end_: Vector2, duration: number): Tweener_Vector2
---@overload fun(getter: fun(): Vector3, setter: fun(obj: Vector3), end_: Vector3, duration: number): Tweener_Vector3
---@overload fun(getter: fun(): Color, setter: fun(obj: Color), end_: Color, duration: number): Tweener_Color
function Tweens.To(getter, setter, end_, duration) end

---@class Tween
---@field Delay number read-only
---@field Duration number read-only
---@field Ease Ease read-only
---@field Elapsed number read-only
---@field FullDuration number read-only
---@field IsActive boolean read-only
---@field IsComplete boolean read-only
---@field IsPlaying boolean read-only
---@field IsUnscaled boolean read-only
---@field LoopType LoopType read-only
---@field Loops integer read-only, −1 repeats forever
---@field Owner Sequence? read-only
---@field Target any read-only
Tween = {}

function Tween:Complete() end

---@param complete? boolean
function Tween:Kill(complete) end

---@param callback fun()?
---@return Tween
function Tween:OnComplete(callback) end

---@param callback fun()?
---@return Tween
function Tween:OnStart(callback) end

---@param callback fun()?
---@return Tween
function Tween:OnUpdate(callback) end

function Tween:Pause() end

function Tween:Play() end

---@param seconds number
---@return Tween
function Tween:SetDelay(seconds) end

---@param ease Ease
---@return Tween
function Tween:SetEase(ease) end

---loops −1 repeats forever; 0 is one
---@param loops integer
---@param type? LoopType
---@return Tween
function Tween:SetLoops(loops, type) end

---@param target any
---@return Tween
function Tween:SetTarget(target) end

---@param unscaledTime boolean
---@return Tween
function Tween:SetUpdate(unscaledTime) end

function Tween:TogglePause() end

---@return System.Collections.IEnumerator
function Tween:WaitForCompletion() end

---@class Tweener_float: Tween
---@field EndValue number read-only
---@field StartValue number read-only
---@overload fun(getter: fun(): number, setter: fun(obj: number), end_: number, duration: number, lerp: fun(arg1: number, arg2: number, arg3: number): number): Tweener_float
Tweener_float = {}

---@param getter fun(): number
---@param setter fun(obj: number)
---@param end_ number
---@param duration number
---@param lerp fun(arg1: number, arg2: number, arg3: number): number
---@return Tweener_float
function Tweener_float.New(getter, setter, end_, duration, lerp) end

---@param start number
---@return Tweener_float
function Tweener_float:From(start) end

---@class Tweener_Vector2: Tween
---@field EndValue Vector2 read-only
---@field StartValue Vector2 read-only
---@overload fun(getter: fun(): Vector2, setter: fun(obj: Vector2), end_: Vector2, duration: number, lerp: fun(arg1: Vector2, arg2: Vector2, arg3: number): Vector2): Tweener_Vector2
Tweener_Vector2 = {}

---@param getter fun(): Vector2
---@param setter fun(obj: Vector2)
---@param end_ Vector2
---@param duration number
---@param lerp fun(arg1: Vector2, arg2: Vector2, arg3: number): Vector2
---@return Tweener_Vector2
function Tweener_Vector2.New(getter, setter, end_, duration, lerp) end

---@param start Vector2
---@return Tweener_Vector2
function Tweener_Vector2:From(start) end

---@class Tweener_Vector3: Tween
---@field EndValue Vector3 read-only
---@field StartValue Vector3 read-only
---@overload fun(getter: fun(): Vector3, setter: fun(obj: Vector3), end_: Vector3, duration: number, lerp: fun(arg1: Vector3, arg2: Vector3, arg3: number): Vector3): Tweener_Vector3
Tweener_Vector3 = {}

---@param getter fun(): Vector3
---@param setter fun(obj: Vector3)
---@param end_ Vector3
---@param duration number
---@param lerp fun(arg1: Vector3, arg2: Vector3, arg3: number): Vector3
---@return Tweener_Vector3
function Tweener_Vector3.New(getter, setter, end_, duration, lerp) end

---@param start Vector3
---@return Tweener_Vector3
function Tweener_Vector3:From(start) end

---@class Tweener_Color: Tween
---@field EndValue Color read-only
---@field StartValue Color read-only
---@overload fun(getter: fun(): Color, setter: fun(obj: Color), end_: Color, duration: number, lerp: fun(arg1: Color, arg2: Color, arg3: number): Color): Tweener_Color
Tweener_Color = {}

---@param getter fun(): Color
---@param setter fun(obj: Color)
---@param end_ Color
---@param duration number
---@param lerp fun(arg1: Color, arg2: Color, arg3: number): Color
---@return Tweener_Color
function Tweener_Color.New(getter, setter, end_, duration, lerp) end

---@param start Color
---@return Tweener_Color
function Tweener_Color:From(start) end

---@class Sequence: Tween
---@field Count integer read-only
---@overload fun(): Sequence
Sequence = {}

---@return Sequence
function Sequence.New() end

---@param tween Tween
---@return Sequence
function Sequence:Append(tween) end

---@param callback fun()
---@return Sequence
function Sequence:AppendCallback(callback) end

---@param seconds number
---@return Sequence
function Sequence:AppendInterval(seconds) end

---@param at number
---@param tween Tween
---@return Sequence
function Sequence:Insert(at, tween) end

---@param at number
---@param callback fun()
---@return Sequence
function Sequence:InsertCallback(at, callback) end

---@param tween Tween
---@return Sequence
function Sequence:Join(tween) end

---@class TweenExtensions
TweenExtensions = {}

---@param graphic Graphic
---@param color Color
---@param duration number
---@return Tweener_Color
function TweenExtensions.ColorTo(graphic, color, duration) end

---@param group CanvasGroup
---@param alpha number
---@param duration number
---@return Tweener_float
---@overload fun(graphic: Graphic, alpha: number, duration: number): Tweener_float
function TweenExtensions.FadeTo(group, alpha, duration) end

---@param image Image
---@param amount number
---@param duration number
---@return Tweener_float
function TweenExtensions.FillTo(image, amount, duration) end

---@param transform Transform
---@param position Vector3
---@param duration number
---@return Tweener_Vector3
function TweenExtensions.MoveLocal(transform, position, duration) end

---@param transform Transform
---@param x number
---@param duration number
---@return Tweener_float
function TweenExtensions.MoveLocalX(transform, x, duration) end

---@param transform Transform
---@param y number
---@param duration number
---@return Tweener_float
function TweenExtensions.MoveLocalY(transform, y, duration) end

---@param transform Transform
---@param scale Vector3
---@param duration number
---@return Tweener_Vector3
function TweenExtensions.ScaleTo(transform, scale, duration) end

---@param slider Slider
---@param value number
---@param duration number
---@return Tweener_float
function TweenExtensions.ValueTo(slider, value, duration) end

---@class System.Object
---@overload fun(): System.Object
System.Object = {}

---@return System.Object
function System.Object.New() end

---@param obj any
---@return boolean
function System.Object:Equals(obj) end

---@param objA any
---@param objB any
---@return boolean
function System.Object.Equals(objA, objB) end

---@return integer
function System.Object:GetHashCode() end

---@return System.Type
function System.Object:GetType() end

---@param objA any
---@param objB any
---@return boolean
function System.Object.ReferenceEquals(objA, objB) end

---@return string?
function System.Object:ToString() end

---@class System.String
---@field Empty string static, read-only
---@field Length integer read-only
---@overload fun(value: string[]?): System.String
---@overload fun(value: string[], startIndex: integer, length: integer): System.String
---@overload fun(c: string, count: integer): System.String
System.String = {}

---@param value string[]?
---@return System.String
---@overload fun(value: string[], startIndex: integer, length: integer): System.String
---@overload fun(c: string, count: integer): System.String
function System.String.New(value) end

---@return any
function System.String:Clone() end

---@param strA string?
---@param strB string?
---@return integer
---@overload fun(strA: string?, strB: string?, ignoreCase: boolean): integer
---@overload fun(strA: string?, strB: string?, comparisonType: integer): integer
---@overload fun(strA: string?, strB: string?, culture: any, options: integer): integer
---@overload fun(strA: string?, strB: string?, ignoreCase: boolean, culture: any): integer
---@overload fun(strA: string?, indexA: integer, strB: string?, indexB: integer, length: integer): integer
---@overload fun(strA: string?, indexA: integer, strB: string?, indexB: integer, length: integer, ignoreCase: boolean): integer
---@overload fun(strA: string?, indexA: integer, strB: string?, indexB: integer, length: integer, ignoreCase: boolean, culture: any): integer
---@overload fun(strA: string?, indexA: integer, strB: string?, indexB: integer, length: integer, culture: any, options: integer): integer
---@overload fun(strA: string?, indexA: integer, strB: string?, indexB: integer, length: integer, comparisonType: integer): integer
function System.String.Compare(strA, strB) end

---@param strA string?
---@param strB string?
---@return integer
---@overload fun(strA: string?, indexA: integer, strB: string?, indexB: integer, length: integer): integer
function System.String.CompareOrdinal(strA, strB) end

---@param value any
---@return integer
---@overload fun(self: System.String, strB: string?): integer
function System.String:CompareTo(value) end

---@param arg0 any
---@return string
---@overload fun(arg0: any, arg1: any): string
---@overload fun(arg0: any, arg1: any, arg2: any): string
---@overload fun(...: any): string
---@overload fun(values: any): string
---@overload fun(str0: string?, str1: string?): string
---@overload fun(str0: string?, str1: string?, str2: string?): string
---@overload fun(str0: string?, str1: string?, str2: string?, str3: string?): string
---@overload fun(...: string): string
function System.String.Concat(arg0) end

---@param value string
---@return boolean
---@overload fun(self: System.String, value: string, comparisonType: integer): boolean
---@overload fun(self: System.String, value: string): boolean
---@overload fun(self: System.String, value: string, comparisonType: integer): boolean
function System.String:Contains(value) end

---@param str string
---@return string
function System.String.Copy(str) end

---@param sourceIndex integer
---@param destination string[]
---@param destinationIndex integer
---@param count integer
function System.String:CopyTo(sourceIndex, destination, destinationIndex, count) end

---@param value string
---@return boolean
---@overload fun(self: System.String, value: string, comparisonType: integer): boolean
---@overload fun(self: System.String, value: string, ignoreCase: boolean, culture: any): boolean
---@overload fun(self: System.String, value: string): boolean
function System.String:EndsWith(value) end

---@return System.Collections.IEnumerator
function System.String:EnumerateRunes() end

---@param obj any
---@return boolean
---@overload fun(self: System.String, value: string?): boolean
---@overload fun(self: System.String, value: string?, comparisonType: integer): boolean
function System.String:Equals(obj) end

---@param a string?
---@param b string?
---@return boolean
---@overload fun(a: string?, b: string?, comparisonType: integer): boolean
function System.String.Equals(a, b) end

---@param format string
---@param arg0 any
---@return string
---@overload fun(format: string, arg0: any, arg1: any): string
---@overload fun(format: string, arg0: any, arg1: any, arg2: any): string
---@overload fun(format: string, ...: any): string
---@overload fun(provider: any, format: string, arg0: any): string
---@overload fun(provider: any, format: string, arg0: any, arg1: any): string
---@overload fun(provider: any, format: string, arg0: any, arg1: any, arg2: any): string
---@overload fun(provider: any, format: string, ...: any): string
---@overload fun(provider: any, format: any, ...: any): string
function System.String.Format(format, arg0) end

---@return System.Collections.IEnumerator
function System.String:GetEnumerator() end

---@return integer
---@overload fun(self: System.String, comparisonType: integer): integer
function System.String:GetHashCode() end

---@return integer
function System.String:GetTypeCode() end

---−1 when there is none (0-based)
---@param value string
---@return integer
---@overload fun(self: System.String, value: string, startIndex: integer): integer
---@overload fun(self: System.String, value: string, comparisonType: integer): integer
---@overload fun(self: System.String, value: string, startIndex: integer, count: integer): integer
---@overload fun(self: System.String, value: string): integer
---@overload fun(self: System.String, value: string, startIndex: integer): integer
---@overload fun(self: System.String, value: string, startIndex: integer, count: integer): integer
---@overload fun(self: System.String, value: string, comparisonType: integer): integer
---@overload fun(self: System.String, value: string, startIndex: integer, comparisonType: integer): integer
---@overload fun(self: System.String, value: string, startIndex: integer, count: integer, comparisonType: integer): integer
function System.String:IndexOf(value) end

---−1 when there is none (0-based)
---@param anyOf string[]
---@return integer
---@overload fun(self: System.String, anyOf: string[], startIndex: integer): integer
---@overload fun(self: System.String, anyOf: string[], startIndex: integer, count: integer): integer
function System.String:IndexOfAny(anyOf) end

---@param startIndex integer
---@param value string
---@return string
function System.String:Insert(startIndex, value) end

---@param str string
---@return string
function System.String.Intern(str) end

---@param str string
---@return string?
function System.String.IsInterned(str) end

---@return boolean
---@overload fun(self: System.String, normalizationForm: integer): boolean
function System.String:IsNormalized() end

---@param value string?
---@return boolean
function System.String.IsNullOrEmpty(value) end

---@param value string?
---@return boolean
function System.String.IsNullOrWhiteSpace(value) end

---@param separator string
---@param ... string
---@return string
---@overload fun(separator: string?, ...: string): string
---@overload fun(separator: string, value: string[], startIndex: integer, count: integer): string
---@overload fun(separator: string?, value: string[], startIndex: integer, count: integer): string
---@overload fun(separator: string?, values: any): string
---@overload fun(separator: string, ...: any): string
---@overload fun(separator: string?, ...: any): string
function System.String.Join(separator, ...) end

---−1 when there is none (0-based)
---@param value string
---@return integer
---@overload fun(self: System.String, value: string, startIndex: integer): integer
---@overload fun(self: System.String, value: string, startIndex: integer, count: integer): integer
---@overload fun(self: System.String, value: string): integer
---@overload fun(self: System.String, value: string, startIndex: integer): integer
---@overload fun(self: System.String, value: string, startIndex: integer, count: integer): integer
---@overload fun(self: System.String, value: string, comparisonType: integer): integer
---@overload fun(self: System.String, value: string, startIndex: integer, comparisonType: integer): integer
---@overload fun(self: System.String, value: string, startIndex: integer, count: integer, comparisonType: integer): integer
function System.String:LastIndexOf(value) end

---−1 when there is none (0-based)
---@param anyOf string[]
---@return integer
---@overload fun(self: System.String, anyOf: string[], startIndex: integer): integer
---@overload fun(self: System.String, anyOf: string[], startIndex: integer, count: integer): integer
function System.String:LastIndexOfAny(anyOf) end

---@return string
---@overload fun(self: System.String, normalizationForm: integer): string
function System.String:Normalize() end

---@param totalWidth integer
---@return string
---@overload fun(self: System.String, totalWidth: integer, paddingChar: string): string
function System.String:PadLeft(totalWidth) end

---@param totalWidth integer
---@return string
---@overload fun(self: System.String, totalWidth: integer, paddingChar: string): string
function System.String:PadRight(totalWidth) end

---@param startIndex integer
---@param count integer
---@return string
---@overload fun(self: System.String, startIndex: integer): string
function System.String:Remove(startIndex, count) end

---@param oldValue string
---@param newValue string?
---@param ignoreCase boolean
---@param culture any
---@return string
---@overload fun(self: System.String, oldValue: string, newValue: string?, comparisonType: integer): string
---@overload fun(self: System.String, oldChar: string, newChar: string): string
---@overload fun(self: System.String, oldValue: string, newValue: string?): string
function System.String:Replace(oldValue, newValue, ignoreCase, culture) end

---@return string
---@overload fun(self: System.String, replacementText: string): string
function System.String:ReplaceLineEndings() end

---@param separator string
---@param options? integer 0 None, 1 RemoveEmptyEntries, 2 TrimEntries
---@return System.Array
---@overload fun(self: System.String, separator: string, count: integer, options?: integer): System.Array
---@overload fun(self: System.String, ...: string): System.Array
---@overload fun(self: System.String, separator: string[]?, count: integer): System.Array
---@overload fun(self: System.String, separator: string[]?, options: integer): System.Array
---@overload fun(self: System.String, separator: string[]?, count: integer, options: integer): System.Array
---@overload fun(self: System.String, separator: string?, options?: integer): System.Array
---@overload fun(self: System.String, separator: string?, count: integer, options?: integer): System.Array
---@overload fun(self: System.String, separator: string[]?, options: integer): System.Array
---@overload fun(self: System.String, separator: string[]?, count: integer, options: integer): System.Array
function System.String:Split(separator, options) end

---@param value string
---@return boolean
---@overload fun(self: System.String, value: string, comparisonType: integer): boolean
---@overload fun(self: System.String, value: string, ignoreCase: boolean, culture: any): boolean
---@overload fun(self: System.String, value: string): boolean
function System.String:StartsWith(value) end

---@param startIndex integer
---@return string
---@overload fun(self: System.String, startIndex: integer, length: integer): string
function System.String:Substring(startIndex) end

---@return System.Array
---@overload fun(self: System.String, startIndex: integer, length: integer): System.Array
function System.String:ToCharArray() end

---@return string
---@overload fun(self: System.String, culture: any): string
function System.String:ToLower() end

---@return string
function System.String:ToLowerInvariant() end

---@return string
---@overload fun(self: System.String, provider: any): string
function System.String:ToString() end

---@return string
---@overload fun(self: System.String, culture: any): string
function System.String:ToUpper() end

---@return string
function System.String:ToUpperInvariant() end

---@return string
---@overload fun(self: System.String, trimChar: string): string
---@overload fun(self: System.String, ...: string): string
function System.String:Trim() end

---@return string
---@overload fun(self: System.String, trimChar: string): string
---@overload fun(self: System.String, ...: string): string
function System.String:TrimEnd() end

---@return string
---@overload fun(self: System.String, trimChar: string): string
---@overload fun(self: System.String, ...: string): string
function System.String:TrimStart() end

---@class System.Type: MemberInfo
---@field Assembly any read-only
---@field AssemblyQualifiedName string? read-only
---@field Attributes integer read-only, 0 NotPublic, 0 AutoLayout, 0 AnsiClass, 0 Class, 1 Public, 2 NestedPublic, 3 NestedPrivate, 4 NestedFamily, 5 NestedAssembly, 6 NestedFamANDAssem, 7 VisibilityMask, 7 NestedFamORAssem, 8 SequentialLayout, 16 ExplicitLayout, 24 LayoutMask, 32 Interface, 32 ClassSemanticsMask, 128 Abstract, 256 Sealed, 1024 SpecialName, 2048 RTSpecialName, 4096 Import, 8192 Serializable, 16384 WindowsRuntime, 65536 UnicodeClass, 131072 AutoClass, 196608 StringFormatMask, 196608 CustomFormatClass, 262144 HasSecurity, 264192 ReservedMask, 1048576 BeforeFieldInit, 12582912 CustomFormatMask
---@field BaseType System.Type? read-only
---@field ContainsGenericParameters boolean read-only
---@field DeclaringMethod MemberInfo? read-only
---@field DeclaringType System.Type? read-only
---@field DefaultBinder any static, read-only
---@field Delimiter string static, read-only
---@field EmptyTypes System.Array static, read-only
---@field FilterAttribute fun(m: MemberInfo, filterCriteria: any): boolean static, read-only
---@field FilterName fun(m: MemberInfo, filterCriteria: any): boolean static, read-only
---@field FilterNameIgnoreCase fun(m: MemberInfo, filterCriteria: any): boolean static, read-only
---@field FullName string? read-only
---@field GUID System.Guid read-only
---@field GenericParameterAttributes integer read-only, 0 None, 1 Covariant, 2 Contravariant, 3 VarianceMask, 4 ReferenceTypeConstraint, 8 NotNullableValueTypeConstraint, 16 DefaultConstructorConstraint, 28 SpecialConstraintMask, 32 AllowByRefLike
---@field GenericParameterPosition integer read-only
---@field GenericTypeArguments System.Array read-only
---@field HasElementType boolean read-only
---@field IsAbstract boolean read-only
---@field IsAnsiClass boolean read-only
---@field IsArray boolean read-only
---@field IsAutoClass boolean read-only
---@field IsAutoLayout boolean read-only
---@field IsByRef boolean read-only
---@field IsByRefLike boolean read-only
---@field IsCOMObject boolean read-only
---@field IsClass boolean read-only
---@field IsConstructedGenericType boolean read-only
---@field IsContextful boolean read-only
---@field IsEnum boolean read-only
---@field IsExplicitLayout boolean read-only
---@field IsFunctionPointer boolean read-only
---@field IsGenericMethodParameter boolean read-only
---@field IsGenericParameter boolean read-only
---@field IsGenericType boolean read-only
---@field IsGenericTypeDefinition boolean read-only
---@field IsGenericTypeParameter boolean read-only
---@field IsImport boolean read-only
---@field IsInterface boolean read-only
---@field IsLayoutSequential boolean read-only
---@field IsMarshalByRef boolean read-only
---@field IsNested boolean read-only
---@field IsNestedAssembly boolean read-only
---@field IsNestedFamANDAssem boolean read-only
---@field IsNestedFamORAssem boolean read-only
---@field IsNestedFamily boolean read-only
---@field IsNestedPrivate boolean read-only
---@field IsNestedPublic boolean read-only
---@field IsNotPublic boolean read-only
---@field IsPointer boolean read-only
---@field IsPrimitive boolean read-only
---@field IsPublic boolean read-only
---@field IsSZArray boolean read-only
---@field IsSealed boolean read-only
---@field IsSecurityCritical boolean read-only
---@field IsSecuritySafeCritical boolean read-only
---@field IsSecurityTransparent boolean read-only
---@field IsSerializable boolean read-only
---@field IsSignatureType boolean read-only
---@field IsSpecialName boolean read-only
---@field IsTypeDefinition boolean read-only
---@field IsUnicodeClass boolean read-only
---@field IsUnmanagedFunctionPointer boolean read-only
---@field IsValueType boolean read-only
---@field IsVariableBoundArray boolean read-only
---@field IsVisible boolean read-only
---@field MemberType integer read-only, 1 Constructor, 2 Event, 4 Field, 8 Method, 16 Property, 32 TypeInfo, 64 Custom, 128 NestedType, 191 All
---@field Missing any static, read-only
---@field Module any read-only
---@field Namespace string? read-only
---@field ReflectedType System.Type? read-only
---@field StructLayoutAttribute any read-only
---@field TypeHandle any read-only
---@field TypeInitializer MemberInfo? read-only
---@field UnderlyingSystemType System.Type read-only
System.Type = {}

---@param o any
---@return boolean
---@overload fun(self: System.Type, o: System.Type?): boolean
function System.Type:Equals(o) end

---@param filter fun(m: System.Type, filterCriteria: any): boolean
---@param filterCriteria any
---@return System.Array
function System.Type:FindInterfaces(filter, filterCriteria) end

---@param memberType integer 1 Constructor, 2 Event, 4 Field, 8 Method, 16 Property, 32 TypeInfo, 64 Custom, 128 NestedType, 191 All
---@param bindingAttr integer 0 Default, 1 IgnoreCase, 2 DeclaredOnly, 4 Instance, 8 Static, 16 Public, 32 NonPublic, 64 FlattenHierarchy, 256 InvokeMethod, 512 CreateInstance, 1024 GetField, 2048 SetField, 4096 GetProperty, 8192 SetProperty, 16384 PutDispProperty, 32768 PutRefDispProperty, 65536 ExactBinding, 131072 SuppressChangeType, 262144 OptionalParamBinding, 16777216 IgnoreReturn, 33554432 DoNotWrapExceptions
---@param filter fun(m: MemberInfo, filterCriteria: any): boolean?
---@param filterCriteria any
---@return System.Array
function System.Type:FindMembers(memberType, bindingAttr, filter, filterCriteria) end

---@return integer
function System.Type:GetArrayRank() end

---@param types System.Type[]
---@return MemberInfo?
---@overload fun(self: System.Type, bindingAttr: integer, types: System.Type[]): MemberInfo?
---@overload fun(self: System.Type, bindingAttr: integer, binder: any, types: System.Type[], modifiers: any[]?): MemberInfo?
---@overload fun(self: System.Type, bindingAttr: integer, binder: any, callConvention: integer, types: System.Type[], modifiers: any[]?): MemberInfo?
function System.Type:GetConstructor(types) end

---@return System.Array
---@overload fun(self: System.Type, bindingAttr: integer): System.Array
function System.Type:GetConstructors() end

---@return System.Array
function System.Type:GetDefaultMembers() end

---@return System.Type?
function System.Type:GetElementType() end

---@param value any
---@return string?
function System.Type:GetEnumName(value) end

---@return System.Array
function System.Type:GetEnumNames() end

---@return System.Type
function System.Type:GetEnumUnderlyingType() end

---@return System.Array
function System.Type:GetEnumValues() end

---@return System.Array
function System.Type:GetEnumValuesAsUnderlyingType() end

---@param name string
---@return MemberInfo?
---@overload fun(self: System.Type, name: string, bindingAttr: integer): MemberInfo?
function System.Type:GetEvent(name) end

---@return System.Array
---@overload fun(self: System.Type, bindingAttr: integer): System.Array
function System.Type:GetEvents() end

---@param name string
---@return MemberInfo?
---@overload fun(self: System.Type, name: string, bindingAttr: integer): MemberInfo?
function System.Type:GetField(name) end

---@return System.Array
---@overload fun(self: System.Type, bindingAttr: integer): System.Array
function System.Type:GetFields() end

---@return System.Array
function System.Type:GetFunctionPointerCallingConventions() end

---@return System.Array
function System.Type:GetFunctionPointerParameterTypes() end

---@return System.Type
function System.Type:GetFunctionPointerReturnType() end

---@return System.Array
function System.Type:GetGenericArguments() end

---@return System.Array
function System.Type:GetGenericParameterConstraints() end

---@return System.Type
function System.Type:GetGenericTypeDefinition() end

---@return integer
function System.Type:GetHashCode() end

---@param name string
---@return System.Type?
---@overload fun(self: System.Type, name: string, ignoreCase: boolean): System.Type?
function System.Type:GetInterface(name) end

---@param interfaceType System.Type
---@return any
function System.Type:GetInterfaceMap(interfaceType) end

---@return System.Array
function System.Type:GetInterfaces() end

---@param name string
---@return System.Array
---@overload fun(self: System.Type, name: string, bindingAttr: integer): System.Array
---@overload fun(self: System.Type, name: string, type: integer, bindingAttr: integer): System.Array
function System.Type:GetMember(name) end

---@param member MemberInfo
---@return MemberInfo
function System.Type:GetMemberWithSameMetadataDefinitionAs(member) end

---@return System.Array
---@overload fun(self: System.Type, bindingAttr: integer): System.Array
function System.Type:GetMembers() end

---@param name string
---@return MemberInfo?
---@overload fun(self: System.Type, name: string, bindingAttr: integer): MemberInfo?
---@overload fun(self: System.Type, name: string, bindingAttr: integer, types: System.Type[]): MemberInfo?
---@overload fun(self: System.Type, name: string, types: System.Type[]): MemberInfo?
---@overload fun(self: System.Type, name: string, types: System.Type[], modifiers: any[]?): MemberInfo?
---@overload fun(self: System.Type, name: string, bindingAttr: integer, binder: any, types: System.Type[], modifiers: any[]?): MemberInfo?
---@overload fun(self: System.Type, name: string, bindingAttr: integer, binder: any, callConvention: integer, types: System.Type[], modifiers: any[]?): MemberInfo?
---@overload fun(self: System.Type, name: string, genericParameterCount: integer, types: System.Type[]): MemberInfo?
---@overload fun(self: System.Type, name: string, genericParameterCount: integer, types: System.Type[], modifiers: any[]?): MemberInfo?
---@overload fun(self: System.Type, name: string, genericParameterCount: integer, bindingAttr: integer, types: System.Type[]): MemberInfo?
---@overload fun(self: System.Type, name: string, genericParameterCount: integer, bindingAttr: integer, binder: any, types: System.Type[], modifiers: any[]?): MemberInfo?
---@overload fun(self: System.Type, name: string, genericParameterCount: integer, bindingAttr: integer, binder: any, callConvention: integer, types: System.Type[], modifiers: any[]?): MemberInfo?
function System.Type:GetMethod(name) end

---@return System.Array
---@overload fun(self: System.Type, bindingAttr: integer): System.Array
function System.Type:GetMethods() end

---@param name string
---@return System.Type?
---@overload fun(self: System.Type, name: string, bindingAttr: integer): System.Type?
function System.Type:GetNestedType(name) end

---@return System.Array
---@overload fun(self: System.Type, bindingAttr: integer): System.Array
function System.Type:GetNestedTypes() end

---@return System.Array
function System.Type:GetOptionalCustomModifiers() end

---@return System.Array
---@overload fun(self: System.Type, bindingAttr: integer): System.Array
function System.Type:GetProperties() end

---@param name string
---@return MemberInfo?
---@overload fun(self: System.Type, name: string, bindingAttr: integer): MemberInfo?
---@overload fun(self: System.Type, name: string, returnType: System.Type?): MemberInfo?
---@overload fun(self: System.Type, name: string, types: System.Type[]): MemberInfo?
---@overload fun(self: System.Type, name: string, returnType: System.Type?, types: System.Type[]): MemberInfo?
---@overload fun(self: System.Type, name: string, returnType: System.Type?, types: System.Type[], modifiers: any[]?): MemberInfo?
---@overload fun(self: System.Type, name: string, bindingAttr: integer, binder: any, returnType: System.Type?, types: System.Type[], modifiers: any[]?): MemberInfo?
function System.Type:GetProperty(name) end

---@return System.Array
function System.Type:GetRequiredCustomModifiers() end

---@param typeName string
---@param throwOnError boolean
---@param ignoreCase boolean
---@return System.Type?
---@overload fun(typeName: string, throwOnError: boolean): System.Type?
---@overload fun(typeName: string): System.Type?
---@overload fun(typeName: string, assemblyResolver: fun(arg: any): any?, typeResolver: fun(arg1: any, arg2: string, arg3: boolean): System.Type?): System.Type?
---@overload fun(typeName: string, assemblyResolver: fun(arg: any): any?, typeResolver: fun(arg1: any, arg2: string, arg3: boolean): System.Type?, throwOnError: boolean): System.Type?
---@overload fun(typeName: string, assemblyResolver: fun(arg: any): any?, typeResolver: fun(arg1: any, arg2: string, arg3: boolean): System.Type?, throwOnError: boolean, ignoreCase: boolean): System.Type?
function System.Type.GetType(typeName, throwOnError, ignoreCase) end

---@return System.Type
function System.Type:GetType() end

---@param args any[]
---@return System.Array
function System.Type.GetTypeArray(args) end

---@param type System.Type?
---@return integer
function System.Type.GetTypeCode(type) end

---@param clsid System.Guid
---@return System.Type?
---@overload fun(clsid: System.Guid, throwOnError: boolean): System.Type?
---@overload fun(clsid: System.Guid, server: string?): System.Type?
---@overload fun(clsid: System.Guid, server: string?, throwOnError: boolean): System.Type?
function System.Type.GetTypeFromCLSID(clsid) end

---@param handle any
---@return System.Type?
function System.Type.GetTypeFromHandle(handle) end

---@param progID string
---@return System.Type?
---@overload fun(progID: string, throwOnError: boolean): System.Type?
---@overload fun(progID: string, server: string?): System.Type?
---@overload fun(progID: string, server: string?, throwOnError: boolean): System.Type?
function System.Type.GetTypeFromProgID(progID) end

---@param o any
---@return any
function System.Type.GetTypeHandle(o) end

---@param name string
---@param invokeAttr integer 0 Default, 1 IgnoreCase, 2 DeclaredOnly, 4 Instance, 8 Static, 16 Public, 32 NonPublic, 64 FlattenHierarchy, 256 InvokeMethod, 512 CreateInstance, 1024 GetField, 2048 SetField, 4096 GetProperty, 8192 SetProperty, 16384 PutDispProperty, 32768 PutRefDispProperty, 65536 ExactBinding, 131072 SuppressChangeType, 262144 OptionalParamBinding, 16777216 IgnoreReturn, 33554432 DoNotWrapExceptions
---@param binder any
---@param target any
---@param args any[]?
---@return any
---@overload fun(self: System.Type, name: string, invokeAttr: integer, binder: any, target: any, args: any[]?, culture: any): any
---@overload fun(self: System.Type, name: string, invokeAttr: integer, binder: any, target: any, args: any[]?, modifiers: any[]?, culture: any, namedParameters: string[]?): any
function System.Type:InvokeMember(name, invokeAttr, binder, target, args) end

---@param c System.Type?
---@return boolean
function System.Type:IsAssignableFrom(c) end

---@param targetType System.Type?
---@return boolean
function System.Type:IsAssignableTo(targetType) end

---@param value any
---@return boolean
function System.Type:IsEnumDefined(value) end

---@param other System.Type?
---@return boolean
function System.Type:IsEquivalentTo(other) end

---@param o any
---@return boolean
function System.Type:IsInstanceOfType(o) end

---@param c System.Type
---@return boolean
function System.Type:IsSubclassOf(c) end

---@return System.Type
---@overload fun(self: System.Type, rank: integer): System.Type
function System.Type:MakeArrayType() end

---@return System.Type
function System.Type:MakeByRefType() end

---@param position integer
---@return System.Type
function System.Type.MakeGenericMethodParameter(position) end

---@param genericTypeDefinition System.Type
---@param ... System.Type
---@return System.Type
function System.Type.MakeGenericSignatureType(genericTypeDefinition, ...) end

---@param ... System.Type
---@return System.Type
function System.Type:MakeGenericType(...) end

---@return System.Type
function System.Type:MakePointerType() end

---@param typeName string
---@param throwIfNotFound boolean
---@param ignoreCase boolean
---@return System.Type?
function System.Type.ReflectionOnlyGetType(typeName, throwIfNotFound, ignoreCase) end

---@return string
function System.Type:ToString() end

---@class System.Enum: ValueType
System.Enum = {}

---@param target any
---@return integer
function System.Enum:CompareTo(target) end

---@param obj any
---@return boolean
function System.Enum:Equals(obj) end

---@param enumType System.Type
---@param value any
---@param format string
---@return string
function System.Enum.Format(enumType, value, format) end

---@return integer
function System.Enum:GetHashCode() end

---@param enumType System.Type
---@param value any
---@return string?
function System.Enum.GetName(enumType, value) end

---@param enumType System.Type
---@return System.Array
function System.Enum.GetNames(enumType) end

---@return integer
function System.Enum:GetTypeCode() end

---@param enumType System.Type
---@return System.Type
function System.Enum.GetUnderlyingType(enumType) end

---@param enumType System.Type
---@return System.Array
function System.Enum.GetValues(enumType) end

---@param enumType System.Type
---@return System.Array
function System.Enum.GetValuesAsUnderlyingType(enumType) end

---@param flag System.Enum
---@return boolean
function System.Enum:HasFlag(flag) end

---@param enumType System.Type
---@param value any
---@return boolean
function System.Enum.IsDefined(enumType, value) end

---@param enumType System.Type
---@param value string
---@return any
---@overload fun(enumType: System.Type, value: string, ignoreCase: boolean): any
function System.Enum.Parse(enumType, value) end

---@param enumType System.Type
---@param value any
---@return any
---@overload fun(enumType: System.Type, value: integer): any
---@overload fun(enumType: System.Type, value: integer): any
---@overload fun(enumType: System.Type, value: integer): any
---@overload fun(enumType: System.Type, value: integer): any
---@overload fun(enumType: System.Type, value: integer): any
---@overload fun(enumType: System.Type, value: integer): any
---@overload fun(enumType: System.Type, value: integer): any
---@overload fun(enumType: System.Type, value: integer): any
function System.Enum.ToObject(enumType, value) end

---@return string
---@overload fun(self: System.Enum, format: string?): string
---@overload fun(self: System.Enum, provider: any): string
---@overload fun(self: System.Enum, format: string?, provider: any): string
function System.Enum:ToString() end

---@param enumType System.Type
---@param value string?
---@return boolean
---@return any
---@overload fun(enumType: System.Type, value: string?, ignoreCase: boolean): boolean, any
function System.Enum.TryParse(enumType, value) end

---@class System.Delegate
---@field HasSingleTarget boolean read-only
---@field Target any read-only
System.Delegate = {}

---@return any
function System.Delegate:Clone() end

---@param a System.Delegate?
---@param b System.Delegate?
---@return System.Delegate?
---@overload fun(...: System.Delegate?): System.Delegate?
function System.Delegate.Combine(a, b) end

---@param obj any
---@return boolean
function System.Delegate:Equals(obj) end

---@return integer
function System.Delegate:GetHashCode() end

---@return System.Array
function System.Delegate:GetInvocationList() end

---@param source System.Delegate?
---@param value System.Delegate?
---@return System.Delegate?
function System.Delegate.Remove(source, value) end

---@param source System.Delegate?
---@param value System.Delegate?
---@return System.Delegate?
function System.Delegate.RemoveAll(source, value) end

---@class System.Array
---@field IsFixedSize boolean read-only
---@field IsReadOnly boolean read-only
---@field IsSynchronized boolean read-only
---@field Length integer read-only
---@field LongLength integer read-only
---@field MaxLength integer static, read-only
---@field Rank integer read-only
---@field SyncRoot any read-only
System.Array = {}

---@param array System.Array
---@param value any
---@return integer
---@overload fun(array: System.Array, index: integer, length: integer, value: any): integer
---@overload fun(array: System.Array, value: any, comparer: any): integer
---@overload fun(array: System.Array, index: integer, length: integer, value: any, comparer: any): integer
function System.Array.BinarySearch(array, value) end

---@param array System.Array
---@overload fun(array: System.Array, index: integer, length: integer)
function System.Array.Clear(array) end

---@return any
function System.Array:Clone() end

---@param sourceArray System.Array
---@param sourceIndex integer
---@param destinationArray System.Array
---@param destinationIndex integer
---@param length integer
function System.Array.ConstrainedCopy(sourceArray, sourceIndex, destinationArray, destinationIndex, length) end

---@param sourceArray System.Array
---@param destinationArray System.Array
---@param length integer
---@overload fun(sourceArray: System.Array, sourceIndex: integer, destinationArray: System.Array, destinationIndex: integer, length: integer)
---@overload fun(sourceArray: System.Array, destinationArray: System.Array, length: integer)
---@overload fun(sourceArray: System.Array, sourceIndex: integer, destinationArray: System.Array, destinationIndex: integer, length: integer)
function System.Array.Copy(sourceArray, destinationArray, length) end

---@param array System.Array
---@param index integer
---@overload fun(self: System.Array, array: System.Array, index: integer)
function System.Array:CopyTo(array, index) end

---@param elementType System.Type
---@param length integer
---@return System.Array
---@overload fun(elementType: System.Type, length1: integer, length2: integer): System.Array
---@overload fun(elementType: System.Type, length1: integer, length2: integer, length3: integer): System.Array
---@overload fun(elementType: System.Type, ...: integer): System.Array
---@overload fun(elementType: System.Type, lengths: integer[], lowerBounds: integer[]): System.Array
---@overload fun(elementType: System.Type, ...: integer): System.Array
function System.Array.CreateInstance(elementType, length) end

---@param arrayType System.Type
---@param length integer
---@return System.Array
---@overload fun(arrayType: System.Type, ...: integer): System.Array
---@overload fun(arrayType: System.Type, lengths: integer[], lowerBounds: integer[]): System.Array
function System.Array.CreateInstanceFromArrayType(arrayType, length) end

---@return System.Collections.IEnumerator
function System.Array:GetEnumerator() end

---@param dimension integer
---@return integer
function System.Array:GetLength(dimension) end

---@param dimension integer
---@return integer
function System.Array:GetLongLength(dimension) end

---@param dimension integer
---@return integer
function System.Array:GetLowerBound(dimension) end

---@param dimension integer
---@return integer
function System.Array:GetUpperBound(dimension) end

---@param ... integer
---@return any
---@overload fun(self: System.Array, index: integer): any
---@overload fun(self: System.Array, index1: integer, index2: integer): any
---@overload fun(self: System.Array, index1: integer, index2: integer, index3: integer): any
---@overload fun(self: System.Array, index: integer): any
---@overload fun(self: System.Array, index1: integer, index2: integer): any
---@overload fun(self: System.Array, index1: integer, index2: integer, index3: integer): any
---@overload fun(self: System.Array, ...: integer): any
function System.Array:GetValue(...) end

---−1 when there is none
---@param array System.Array
---@param value any
---@return integer
---@overload fun(array: System.Array, value: any, startIndex: integer): integer
---@overload fun(array: System.Array, value: any, startIndex: integer, count: integer): integer
function System.Array.IndexOf(array, value) end

function System.Array:Initialize() end

---−1 when there is none
---@param array System.Array
---@param value any
---@return integer
---@overload fun(array: System.Array, value: any, startIndex: integer): integer
---@overload fun(array: System.Array, value: any, startIndex: integer, count: integer): integer
function System.Array.LastIndexOf(array, value) end

---@param array System.Array
---@overload fun(array: System.Array, index: integer, length: integer)
function System.Array.Reverse(array) end

---@param value any
---@param index integer
---@overload fun(self: System.Array, value: any, index1: integer, index2: integer)
---@overload fun(self: System.Array, value: any, index1: integer, index2: integer, index3: integer)
---@overload fun(self: System.Array, value: any, ...: integer)
---@overload fun(self: System.Array, value: any, index: integer)
---@overload fun(self: System.Array, value: any, index1: integer, index2: integer)
---@overload fun(self: System.Array, value: any, index1: integer, index2: integer, index3: integer)
---@overload fun(self: System.Array, value: any, ...: integer)
function System.Array:SetValue(value, index) end

---@param array System.Array
---@overload fun(keys: System.Array, items: System.Array?)
---@overload fun(array: System.Array, index: integer, length: integer)
---@overload fun(keys: System.Array, items: System.Array?, index: integer, length: integer)
---@overload fun(array: System.Array, comparer: any)
---@overload fun(keys: System.Array, items: System.Array?, comparer: any)
---@overload fun(array: System.Array, index: integer, length: integer, comparer: any)
---@overload fun(keys: System.Array, items: System.Array?, index: integer, length: integer, comparer: any)
function System.Array.Sort(array) end

---@class System.Guid
---@field Empty System.Guid static, read-only
---@overload fun(): System.Guid
---@overload fun(b: integer[]): System.Guid
---@overload fun(a: integer, b: integer, c: integer, d: integer, e: integer, f: integer, g: integer, h: integer, i: integer, j: integer, k: integer): System.Guid
---@overload fun(a: integer, b: integer, c: integer, d: integer[]): System.Guid
---@overload fun(a: integer, b: integer, c: integer, d: integer, e: integer, f: integer, g: integer, h: integer, i: integer, j: integer, k: integer): System.Guid
---@overload fun(g: string): System.Guid
System.Guid = {}

---@return System.Guid
---@overload fun(b: integer[]): System.Guid
---@overload fun(a: integer, b: integer, c: integer, d: integer, e: integer, f: integer, g: integer, h: integer, i: integer, j: integer, k: integer): System.Guid
---@overload fun(a: integer, b: integer, c: integer, d: integer[]): System.Guid
---@overload fun(a: integer, b: integer, c: integer, d: integer, e: integer, f: integer, g: integer, h: integer, i: integer, j: integer, k: integer): System.Guid
---@overload fun(g: string): System.Guid
function System.Guid.New() end

---@param value any
---@return integer
---@overload fun(self: System.Guid, value: System.Guid): integer
function System.Guid:CompareTo(value) end

---@param o any
---@return boolean
---@overload fun(self: System.Guid, g: System.Guid): boolean
function System.Guid:Equals(o) end

---@return System.Guid
function System.Guid.NewGuid() end

---@param input string
---@return System.Guid
---@overload fun(s: string, provider: any): System.Guid
function System.Guid.Parse(input) end

---@return string
---@overload fun(self: System.Guid, format: string?): string
---@overload fun(self: System.Guid, format: string?, provider: any): string
function System.Guid:ToString() end

---@param input string?
---@return boolean
---@return System.Guid
---@overload fun(s: string?, provider: any): boolean, System.Guid
function System.Guid.TryParse(input) end

---@class System.Collections.Hashtable
---@field Count integer read-only
---@field IsFixedSize boolean read-only
---@field IsReadOnly boolean read-only
---@field IsSynchronized boolean read-only
---@field Keys any read-only
---@field SyncRoot any read-only
---@field Values any read-only
---@field [any] any
---@overload fun(): System.Collections.Hashtable
---@overload fun(capacity: integer): System.Collections.Hashtable
---@overload fun(capacity: integer, loadFactor: number): System.Collections.Hashtable
---@overload fun(capacity: integer, loadFactor: number, equalityComparer: any): System.Collections.Hashtable
---@overload fun(hcp: any, comparer: any): System.Collections.Hashtable
---@overload fun(equalityComparer: any): System.Collections.Hashtable
---@overload fun(capacity: integer, hcp: any, comparer: any): System.Collections.Hashtable
---@overload fun(capacity: integer, equalityComparer: any): System.Collections.Hashtable
---@overload fun(d: any): System.Collections.Hashtable
---@overload fun(d: any, loadFactor: number): System.Collections.Hashtable
---@overload fun(d: any, hcp: any, comparer: any): System.Collections.Hashtable
---@overload fun(d: any, equalityComparer: any): System.Collections.Hashtable
---@overload fun(capacity: integer, loadFactor: number, hcp: any, comparer: any): System.Collections.Hashtable
---@overload fun(d: any, loadFactor: number, hcp: any, comparer: any): System.Collections.Hashtable
---@overload fun(d: any, loadFactor: number, equalityComparer: any): System.Collections.Hashtable
System.Collections.Hashtable = {}

---@return System.Collections.Hashtable
---@overload fun(capacity: integer): System.Collections.Hashtable
---@overload fun(capacity: integer, loadFactor: number): System.Collections.Hashtable
---@overload fun(capacity: integer, loadFactor: number, equalityComparer: any): System.Collections.Hashtable
---@overload fun(hcp: any, comparer: any): System.Collections.Hashtable
---@overload fun(equalityComparer: any): System.Collections.Hashtable
---@overload fun(capacity: integer, hcp: any, comparer: any): System.Collections.Hashtable
---@overload fun(capacity: integer, equalityComparer: any): System.Collections.Hashtable
---@overload fun(d: any): System.Collections.Hashtable
---@overload fun(d: any, loadFactor: number): System.Collections.Hashtable
---@overload fun(d: any, hcp: any, comparer: any): System.Collections.Hashtable
---@overload fun(d: any, equalityComparer: any): System.Collections.Hashtable
---@overload fun(capacity: integer, loadFactor: number, hcp: any, comparer: any): System.Collections.Hashtable
---@overload fun(d: any, loadFactor: number, hcp: any, comparer: any): System.Collections.Hashtable
---@overload fun(d: any, loadFactor: number, equalityComparer: any): System.Collections.Hashtable
function System.Collections.Hashtable.New() end

---@param key any
---@param value any
function System.Collections.Hashtable:Add(key, value) end

function System.Collections.Hashtable:Clear() end

---@return any
function System.Collections.Hashtable:Clone() end

---@param key any
---@return boolean
function System.Collections.Hashtable:Contains(key) end

---@param key any
---@return boolean
function System.Collections.Hashtable:ContainsKey(key) end

---@param value any
---@return boolean
function System.Collections.Hashtable:ContainsValue(value) end

---@param array System.Array
---@param arrayIndex integer
function System.Collections.Hashtable:CopyTo(array, arrayIndex) end

---@return System.Collections.IEnumerator
function System.Collections.Hashtable:GetEnumerator() end

---@param key any
function System.Collections.Hashtable:Remove(key) end

---@param table System.Collections.Hashtable
---@return System.Collections.Hashtable
function System.Collections.Hashtable.Synchronized(table) end

---@class System.Collections.IEnumerator
---@field Current any read-only
System.Collections.IEnumerator = {}

---@return boolean
function System.Collections.IEnumerator:MoveNext() end

function System.Collections.IEnumerator:Reset() end

---@class ReadOnlyCollection_string
---@field Count integer read-only
---@field Empty ReadOnlyCollection_string static, read-only
---@field [integer] string?
---@overload fun(list: any): ReadOnlyCollection_string
ReadOnlyCollection_string = {}

---@param list any
---@return ReadOnlyCollection_string
function ReadOnlyCollection_string.New(list) end

---@param value string?
---@return boolean
function ReadOnlyCollection_string:Contains(value) end

---@param array string[]
---@param index integer
function ReadOnlyCollection_string:CopyTo(array, index) end

---@return System.Collections.IEnumerator
function ReadOnlyCollection_string:GetEnumerator() end

---@param value string?
---@return integer
function ReadOnlyCollection_string:IndexOf(value) end

---@class System.Action
---@overload fun(fn: fun()): System.Action
System.Action = {}

---@param fn fun()
---@return System.Action
function System.Action.New(fn) end

function System.Action:Invoke() end

---@class System.Action_bool
---@overload fun(fn: fun(obj: boolean)): System.Action_bool
System.Action_bool = {}

---@param fn fun(obj: boolean)
---@return System.Action_bool
function System.Action_bool.New(fn) end

---@param obj boolean
function System.Action_bool:Invoke(obj) end

---@class System.Action_int
---@overload fun(fn: fun(obj: integer)): System.Action_int
System.Action_int = {}

---@param fn fun(obj: integer)
---@return System.Action_int
function System.Action_int.New(fn) end

---@param obj integer
function System.Action_int:Invoke(obj) end

---@class System.Action_float
---@overload fun(fn: fun(obj: number)): System.Action_float
System.Action_float = {}

---@param fn fun(obj: number)
---@return System.Action_float
function System.Action_float.New(fn) end

---@param obj number
function System.Action_float:Invoke(obj) end

---@class System.Action_string
---@overload fun(fn: fun(obj: string)): System.Action_string
System.Action_string = {}

---@param fn fun(obj: string)
---@return System.Action_string
function System.Action_string.New(fn) end

---@param obj string?
function System.Action_string:Invoke(obj) end

---@class List_string
---@field Capacity integer
---@field Count integer read-only
---@field [integer] string?
---@overload fun(): List_string
---@overload fun(capacity: integer): List_string
---@overload fun(collection: any): List_string
List_string = {}

---@return List_string
---@overload fun(capacity: integer): List_string
---@overload fun(collection: any): List_string
function List_string.New() end

---@param item string?
function List_string:Add(item) end

---@param collection any
function List_string:AddRange(collection) end

---@return ReadOnlyCollection_string
function List_string:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item string?
---@param comparer any
---@return integer
---@overload fun(self: List_string, item: string?): integer
---@overload fun(self: List_string, item: string?, comparer: any): integer
function List_string:BinarySearch(index, count, item, comparer) end

function List_string:Clear() end

---@param item string?
---@return boolean
function List_string:Contains(item) end

---@param array string[]
---@overload fun(self: List_string, index: integer, array: string[], arrayIndex: integer, count: integer)
---@overload fun(self: List_string, array: string[], arrayIndex: integer)
function List_string:CopyTo(array) end

---@param capacity integer
---@return integer
function List_string:EnsureCapacity(capacity) end

---@param match fun(obj: string): boolean
---@return boolean
function List_string:Exists(match) end

---@param match fun(obj: string): boolean
---@return string?
function List_string:Find(match) end

---@param match fun(obj: string): boolean
---@return List_string
function List_string:FindAll(match) end

---−1 when there is none
---@param match fun(obj: string): boolean
---@return integer
---@overload fun(self: List_string, startIndex: integer, match: fun(obj: string): boolean): integer
---@overload fun(self: List_string, startIndex: integer, count: integer, match: fun(obj: string): boolean): integer
function List_string:FindIndex(match) end

---@param match fun(obj: string): boolean
---@return string?
function List_string:FindLast(match) end

---−1 when there is none
---@param match fun(obj: string): boolean
---@return integer
---@overload fun(self: List_string, startIndex: integer, match: fun(obj: string): boolean): integer
---@overload fun(self: List_string, startIndex: integer, count: integer, match: fun(obj: string): boolean): integer
function List_string:FindLastIndex(match) end

---@param action fun(obj: string)
function List_string:ForEach(action) end

---@return System.Collections.IEnumerator
function List_string:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_string
function List_string:GetRange(index, count) end

---−1 when there is none
---@param item string?
---@return integer
---@overload fun(self: List_string, item: string?, index: integer): integer
---@overload fun(self: List_string, item: string?, index: integer, count: integer): integer
function List_string:IndexOf(item) end

---@param index integer
---@param item string?
function List_string:Insert(index, item) end

---@param index integer
---@param collection any
function List_string:InsertRange(index, collection) end

---−1 when there is none
---@param item string?
---@return integer
---@overload fun(self: List_string, item: string?, index: integer): integer
---@overload fun(self: List_string, item: string?, index: integer, count: integer): integer
function List_string:LastIndexOf(item) end

---@param item string?
---@return boolean
function List_string:Remove(item) end

---@param match fun(obj: string): boolean
---@return integer
function List_string:RemoveAll(match) end

---@param index integer
function List_string:RemoveAt(index) end

---@param index integer
---@param count integer
function List_string:RemoveRange(index, count) end

---@overload fun(self: List_string, index: integer, count: integer)
function List_string:Reverse() end

---@param start integer
---@param length integer
---@return List_string
function List_string:Slice(start, length) end

---@overload fun(self: List_string, comparer: any)
---@overload fun(self: List_string, index: integer, count: integer, comparer: any)
---@overload fun(self: List_string, comparison: fun(x: string, y: string): integer)
function List_string:Sort() end

---@return System.Array
function List_string:ToArray() end

function List_string:TrimExcess() end

---@param match fun(obj: string): boolean
---@return boolean
function List_string:TrueForAll(match) end

---@class List_int
---@field Capacity integer
---@field Count integer read-only
---@field [integer] integer
---@overload fun(): List_int
---@overload fun(capacity: integer): List_int
---@overload fun(collection: any): List_int
List_int = {}

---@return List_int
---@overload fun(capacity: integer): List_int
---@overload fun(collection: any): List_int
function List_int.New() end

---@param item integer
function List_int:Add(item) end

---@param collection any
function List_int:AddRange(collection) end

---@return any
function List_int:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item integer
---@param comparer any
---@return integer
---@overload fun(self: List_int, item: integer): integer
---@overload fun(self: List_int, item: integer, comparer: any): integer
function List_int:BinarySearch(index, count, item, comparer) end

function List_int:Clear() end

---@param item integer
---@return boolean
function List_int:Contains(item) end

---@param array integer[]
---@overload fun(self: List_int, index: integer, array: integer[], arrayIndex: integer, count: integer)
---@overload fun(self: List_int, array: integer[], arrayIndex: integer)
function List_int:CopyTo(array) end

---@param capacity integer
---@return integer
function List_int:EnsureCapacity(capacity) end

---@param match fun(obj: integer): boolean
---@return boolean
function List_int:Exists(match) end

---@param match fun(obj: integer): boolean
---@return integer
function List_int:Find(match) end

---@param match fun(obj: integer): boolean
---@return List_int
function List_int:FindAll(match) end

---−1 when there is none
---@param match fun(obj: integer): boolean
---@return integer
---@overload fun(self: List_int, startIndex: integer, match: fun(obj: integer): boolean): integer
---@overload fun(self: List_int, startIndex: integer, count: integer, match: fun(obj: integer): boolean): integer
function List_int:FindIndex(match) end

---@param match fun(obj: integer): boolean
---@return integer
function List_int:FindLast(match) end

---−1 when there is none
---@param match fun(obj: integer): boolean
---@return integer
---@overload fun(self: List_int, startIndex: integer, match: fun(obj: integer): boolean): integer
---@overload fun(self: List_int, startIndex: integer, count: integer, match: fun(obj: integer): boolean): integer
function List_int:FindLastIndex(match) end

---@param action fun(obj: integer)
function List_int:ForEach(action) end

---@return System.Collections.IEnumerator
function List_int:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_int
function List_int:GetRange(index, count) end

---−1 when there is none
---@param item integer
---@return integer
---@overload fun(self: List_int, item: integer, index: integer): integer
---@overload fun(self: List_int, item: integer, index: integer, count: integer): integer
function List_int:IndexOf(item) end

---@param index integer
---@param item integer
function List_int:Insert(index, item) end

---@param index integer
---@param collection any
function List_int:InsertRange(index, collection) end

---−1 when there is none
---@param item integer
---@return integer
---@overload fun(self: List_int, item: integer, index: integer): integer
---@overload fun(self: List_int, item: integer, index: integer, count: integer): integer
function List_int:LastIndexOf(item) end

---@param item integer
---@return boolean
function List_int:Remove(item) end

---@param match fun(obj: integer): boolean
---@return integer
function List_int:RemoveAll(match) end

---@param index integer
function List_int:RemoveAt(index) end

---@param index integer
---@param count integer
function List_int:RemoveRange(index, count) end

---@overload fun(self: List_int, index: integer, count: integer)
function List_int:Reverse() end

---@param start integer
---@param length integer
---@return List_int
function List_int:Slice(start, length) end

---@overload fun(self: List_int, comparer: any)
---@overload fun(self: List_int, index: integer, count: integer, comparer: any)
---@overload fun(self: List_int, comparison: fun(x: integer, y: integer): integer)
function List_int:Sort() end

---@return System.Array
function List_int:ToArray() end

function List_int:TrimExcess() end

---@param match fun(obj: integer): boolean
---@return boolean
function List_int:TrueForAll(match) end

---@class List_float
---@field Capacity integer
---@field Count integer read-only
---@field [integer] number
---@overload fun(): List_float
---@overload fun(capacity: integer): List_float
---@overload fun(collection: any): List_float
List_float = {}

---@return List_float
---@overload fun(capacity: integer): List_float
---@overload fun(collection: any): List_float
function List_float.New() end

---@param item number
function List_float:Add(item) end

---@param collection any
function List_float:AddRange(collection) end

---@return any
function List_float:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item number
---@param comparer any
---@return integer
---@overload fun(self: List_float, item: number): integer
---@overload fun(self: List_float, item: number, comparer: any): integer
function List_float:BinarySearch(index, count, item, comparer) end

function List_float:Clear() end

---@param item number
---@return boolean
function List_float:Contains(item) end

---@param array number[]
---@overload fun(self: List_float, index: integer, array: number[], arrayIndex: integer, count: integer)
---@overload fun(self: List_float, array: number[], arrayIndex: integer)
function List_float:CopyTo(array) end

---@param capacity integer
---@return integer
function List_float:EnsureCapacity(capacity) end

---@param match fun(obj: number): boolean
---@return boolean
function List_float:Exists(match) end

---@param match fun(obj: number): boolean
---@return number
function List_float:Find(match) end

---@param match fun(obj: number): boolean
---@return List_float
function List_float:FindAll(match) end

---−1 when there is none
---@param match fun(obj: number): boolean
---@return integer
---@overload fun(self: List_float, startIndex: integer, match: fun(obj: number): boolean): integer
---@overload fun(self: List_float, startIndex: integer, count: integer, match: fun(obj: number): boolean): integer
function List_float:FindIndex(match) end

---@param match fun(obj: number): boolean
---@return number
function List_float:FindLast(match) end

---−1 when there is none
---@param match fun(obj: number): boolean
---@return integer
---@overload fun(self: List_float, startIndex: integer, match: fun(obj: number): boolean): integer
---@overload fun(self: List_float, startIndex: integer, count: integer, match: fun(obj: number): boolean): integer
function List_float:FindLastIndex(match) end

---@param action fun(obj: number)
function List_float:ForEach(action) end

---@return System.Collections.IEnumerator
function List_float:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_float
function List_float:GetRange(index, count) end

---−1 when there is none
---@param item number
---@return integer
---@overload fun(self: List_float, item: number, index: integer): integer
---@overload fun(self: List_float, item: number, index: integer, count: integer): integer
function List_float:IndexOf(item) end

---@param index integer
---@param item number
function List_float:Insert(index, item) end

---@param index integer
---@param collection any
function List_float:InsertRange(index, collection) end

---−1 when there is none
---@param item number
---@return integer
---@overload fun(self: List_float, item: number, index: integer): integer
---@overload fun(self: List_float, item: number, index: integer, count: integer): integer
function List_float:LastIndexOf(item) end

---@param item number
---@return boolean
function List_float:Remove(item) end

---@param match fun(obj: number): boolean
---@return integer
function List_float:RemoveAll(match) end

---@param index integer
function List_float:RemoveAt(index) end

---@param index integer
---@param count integer
function List_float:RemoveRange(index, count) end

---@overload fun(self: List_float, index: integer, count: integer)
function List_float:Reverse() end

---@param start integer
---@param length integer
---@return List_float
function List_float:Slice(start, length) end

---@overload fun(self: List_float, comparer: any)
---@overload fun(self: List_float, index: integer, count: integer, comparer: any)
---@overload fun(self: List_float, comparison: fun(x: number, y: number): integer)
function List_float:Sort() end

---@return System.Array
function List_float:ToArray() end

function List_float:TrimExcess() end

---@param match fun(obj: number): boolean
---@return boolean
function List_float:TrueForAll(match) end

---@class List_SceneObject
---@field Capacity integer
---@field Count integer read-only
---@field [integer] SceneObject?
---@overload fun(): List_SceneObject
---@overload fun(capacity: integer): List_SceneObject
---@overload fun(collection: any): List_SceneObject
List_SceneObject = {}

---@return List_SceneObject
---@overload fun(capacity: integer): List_SceneObject
---@overload fun(collection: any): List_SceneObject
function List_SceneObject.New() end

---@param item SceneObject?
function List_SceneObject:Add(item) end

---@param collection any
function List_SceneObject:AddRange(collection) end

---@return any
function List_SceneObject:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item SceneObject?
---@param comparer any
---@return integer
---@overload fun(self: List_SceneObject, item: SceneObject?): integer
---@overload fun(self: List_SceneObject, item: SceneObject?, comparer: any): integer
function List_SceneObject:BinarySearch(index, count, item, comparer) end

function List_SceneObject:Clear() end

---@param item SceneObject?
---@return boolean
function List_SceneObject:Contains(item) end

---@param array SceneObject[]
---@overload fun(self: List_SceneObject, index: integer, array: SceneObject[], arrayIndex: integer, count: integer)
---@overload fun(self: List_SceneObject, array: SceneObject[], arrayIndex: integer)
function List_SceneObject:CopyTo(array) end

---@param capacity integer
---@return integer
function List_SceneObject:EnsureCapacity(capacity) end

---@param match fun(obj: SceneObject): boolean
---@return boolean
function List_SceneObject:Exists(match) end

---@param match fun(obj: SceneObject): boolean
---@return SceneObject?
function List_SceneObject:Find(match) end

---@param match fun(obj: SceneObject): boolean
---@return List_SceneObject
function List_SceneObject:FindAll(match) end

---−1 when there is none
---@param match fun(obj: SceneObject): boolean
---@return integer
---@overload fun(self: List_SceneObject, startIndex: integer, match: fun(obj: SceneObject): boolean): integer
---@overload fun(self: List_SceneObject, startIndex: integer, count: integer, match: fun(obj: SceneObject): boolean): integer
function List_SceneObject:FindIndex(match) end

---@param match fun(obj: SceneObject): boolean
---@return SceneObject?
function List_SceneObject:FindLast(match) end

---−1 when there is none
---@param match fun(obj: SceneObject): boolean
---@return integer
---@overload fun(self: List_SceneObject, startIndex: integer, match: fun(obj: SceneObject): boolean): integer
---@overload fun(self: List_SceneObject, startIndex: integer, count: integer, match: fun(obj: SceneObject): boolean): integer
function List_SceneObject:FindLastIndex(match) end

---@param action fun(obj: SceneObject)
function List_SceneObject:ForEach(action) end

---@return System.Collections.IEnumerator
function List_SceneObject:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_SceneObject
function List_SceneObject:GetRange(index, count) end

---−1 when there is none
---@param item SceneObject?
---@return integer
---@overload fun(self: List_SceneObject, item: SceneObject?, index: integer): integer
---@overload fun(self: List_SceneObject, item: SceneObject?, index: integer, count: integer): integer
function List_SceneObject:IndexOf(item) end

---@param index integer
---@param item SceneObject?
function List_SceneObject:Insert(index, item) end

---@param index integer
---@param collection any
function List_SceneObject:InsertRange(index, collection) end

---−1 when there is none
---@param item SceneObject?
---@return integer
---@overload fun(self: List_SceneObject, item: SceneObject?, index: integer): integer
---@overload fun(self: List_SceneObject, item: SceneObject?, index: integer, count: integer): integer
function List_SceneObject:LastIndexOf(item) end

---@param item SceneObject?
---@return boolean
function List_SceneObject:Remove(item) end

---@param match fun(obj: SceneObject): boolean
---@return integer
function List_SceneObject:RemoveAll(match) end

---@param index integer
function List_SceneObject:RemoveAt(index) end

---@param index integer
---@param count integer
function List_SceneObject:RemoveRange(index, count) end

---@overload fun(self: List_SceneObject, index: integer, count: integer)
function List_SceneObject:Reverse() end

---@param start integer
---@param length integer
---@return List_SceneObject
function List_SceneObject:Slice(start, length) end

---@overload fun(self: List_SceneObject, comparer: any)
---@overload fun(self: List_SceneObject, index: integer, count: integer, comparer: any)
---@overload fun(self: List_SceneObject, comparison: fun(x: SceneObject, y: SceneObject): integer)
function List_SceneObject:Sort() end

---@return System.Array
function List_SceneObject:ToArray() end

function List_SceneObject:TrimExcess() end

---@param match fun(obj: SceneObject): boolean
---@return boolean
function List_SceneObject:TrueForAll(match) end

---@class List_Transform
---@field Capacity integer
---@field Count integer read-only
---@field [integer] Transform?
---@overload fun(): List_Transform
---@overload fun(capacity: integer): List_Transform
---@overload fun(collection: any): List_Transform
List_Transform = {}

---@return List_Transform
---@overload fun(capacity: integer): List_Transform
---@overload fun(collection: any): List_Transform
function List_Transform.New() end

---@param item Transform?
function List_Transform:Add(item) end

---@param collection any
function List_Transform:AddRange(collection) end

---@return any
function List_Transform:AsReadOnly() end

---the index, or a negative number: the bitwise complement of where the item would go
---@param index integer
---@param count integer
---@param item Transform?
---@param comparer any
---@return integer
---@overload fun(self: List_Transform, item: Transform?): integer
---@overload fun(self: List_Transform, item: Transform?, comparer: any): integer
function List_Transform:BinarySearch(index, count, item, comparer) end

function List_Transform:Clear() end

---@param item Transform?
---@return boolean
function List_Transform:Contains(item) end

---@param array Transform[]
---@overload fun(self: List_Transform, index: integer, array: Transform[], arrayIndex: integer, count: integer)
---@overload fun(self: List_Transform, array: Transform[], arrayIndex: integer)
function List_Transform:CopyTo(array) end

---@param capacity integer
---@return integer
function List_Transform:EnsureCapacity(capacity) end

---@param match fun(obj: Transform): boolean
---@return boolean
function List_Transform:Exists(match) end

---@param match fun(obj: Transform): boolean
---@return Transform?
function List_Transform:Find(match) end

---@param match fun(obj: Transform): boolean
---@return List_Transform
function List_Transform:FindAll(match) end

---−1 when there is none
---@param match fun(obj: Transform): boolean
---@return integer
---@overload fun(self: List_Transform, startIndex: integer, match: fun(obj: Transform): boolean): integer
---@overload fun(self: List_Transform, startIndex: integer, count: integer, match: fun(obj: Transform): boolean): integer
function List_Transform:FindIndex(match) end

---@param match fun(obj: Transform): boolean
---@return Transform?
function List_Transform:FindLast(match) end

---−1 when there is none
---@param match fun(obj: Transform): boolean
---@return integer
---@overload fun(self: List_Transform, startIndex: integer, match: fun(obj: Transform): boolean): integer
---@overload fun(self: List_Transform, startIndex: integer, count: integer, match: fun(obj: Transform): boolean): integer
function List_Transform:FindLastIndex(match) end

---@param action fun(obj: Transform)
function List_Transform:ForEach(action) end

---@return System.Collections.IEnumerator
function List_Transform:GetEnumerator() end

---@param index integer
---@param count integer
---@return List_Transform
function List_Transform:GetRange(index, count) end

---−1 when there is none
---@param item Transform?
---@return integer
---@overload fun(self: List_Transform, item: Transform?, index: integer): integer
---@overload fun(self: List_Transform, item: Transform?, index: integer, count: integer): integer
function List_Transform:IndexOf(item) end

---@param index integer
---@param item Transform?
function List_Transform:Insert(index, item) end

---@param index integer
---@param collection any
function List_Transform:InsertRange(index, collection) end

---−1 when there is none
---@param item Transform?
---@return integer
---@overload fun(self: List_Transform, item: Transform?, index: integer): integer
---@overload fun(self: List_Transform, item: Transform?, index: integer, count: integer): integer
function List_Transform:LastIndexOf(item) end

---@param item Transform?
---@return boolean
function List_Transform:Remove(item) end

---@param match fun(obj: Transform): boolean
---@return integer
function List_Transform:RemoveAll(match) end

---@param index integer
function List_Transform:RemoveAt(index) end

---@param index integer
---@param count integer
function List_Transform:RemoveRange(index, count) end

---@overload fun(self: List_Transform, index: integer, count: integer)
function List_Transform:Reverse() end

---@param start integer
---@param length integer
---@return List_Transform
function List_Transform:Slice(start, length) end

---@overload fun(self: List_Transform, comparer: any)
---@overload fun(self: List_Transform, index: integer, count: integer, comparer: any)
---@overload fun(self: List_Transform, comparison: fun(x: Transform, y: Transform): integer)
function List_Transform:Sort() end

---@return System.Array
function List_Transform:ToArray() end

function List_Transform:TrimExcess() end

---@param match fun(obj: Transform): boolean
---@return boolean
function List_Transform:TrueForAll(match) end

---@class Dictionary_string_int
---@field Capacity integer read-only
---@field Comparer any read-only
---@field Count integer read-only
---@field Keys KeyCollection_string_int read-only
---@field Values ValueCollection_string_int read-only
---@field [string] integer
---@overload fun(): Dictionary_string_int
---@overload fun(capacity: integer): Dictionary_string_int
---@overload fun(comparer: any): Dictionary_string_int
---@overload fun(capacity: integer, comparer: any): Dictionary_string_int
---@overload fun(dictionary: any): Dictionary_string_int
---@overload fun(dictionary: any, comparer: any): Dictionary_string_int
---@overload fun(collection: any): Dictionary_string_int
---@overload fun(collection: any, comparer: any): Dictionary_string_int
Dictionary_string_int = {}

---@return Dictionary_string_int
---@overload fun(capacity: integer): Dictionary_string_int
---@overload fun(comparer: any): Dictionary_string_int
---@overload fun(capacity: integer, comparer: any): Dictionary_string_int
---@overload fun(dictionary: any): Dictionary_string_int
---@overload fun(dictionary: any, comparer: any): Dictionary_string_int
---@overload fun(collection: any): Dictionary_string_int
---@overload fun(collection: any, comparer: any): Dictionary_string_int
function Dictionary_string_int.New() end

---@param key string
---@param value integer
function Dictionary_string_int:Add(key, value) end

function Dictionary_string_int:Clear() end

---@param key string
---@return boolean
function Dictionary_string_int:ContainsKey(key) end

---@param value integer
---@return boolean
function Dictionary_string_int:ContainsValue(value) end

---@param capacity integer
---@return integer
function Dictionary_string_int:EnsureCapacity(capacity) end

---@return System.Collections.IEnumerator
function Dictionary_string_int:GetEnumerator() end

---@param key string
---@return boolean
---@overload fun(self: Dictionary_string_int, key: string): boolean, integer
function Dictionary_string_int:Remove(key) end

---@overload fun(self: Dictionary_string_int, capacity: integer)
function Dictionary_string_int:TrimExcess() end

---@param key string
---@param value integer
---@return boolean
function Dictionary_string_int:TryAdd(key, value) end

---@param key string
---@return boolean
---@return integer
function Dictionary_string_int:TryGetValue(key) end

---@class KeyCollection_string_int
---@field Count integer read-only
---@overload fun(dictionary: Dictionary_string_int|table<string, integer>): KeyCollection_string_int
KeyCollection_string_int = {}

---@param dictionary Dictionary_string_int|table<string, integer>
---@return KeyCollection_string_int
function KeyCollection_string_int.New(dictionary) end

---@param item string
---@return boolean
function KeyCollection_string_int:Contains(item) end

---@param array string[]
---@param index integer
function KeyCollection_string_int:CopyTo(array, index) end

---@return System.Collections.IEnumerator
function KeyCollection_string_int:GetEnumerator() end

---@class ValueCollection_string_int
---@field Count integer read-only
---@overload fun(dictionary: Dictionary_string_int|table<string, integer>): ValueCollection_string_int
ValueCollection_string_int = {}

---@param dictionary Dictionary_string_int|table<string, integer>
---@return ValueCollection_string_int
function ValueCollection_string_int.New(dictionary) end

---@param array integer[]
---@param index integer
function ValueCollection_string_int:CopyTo(array, index) end

---@return System.Collections.IEnumerator
function ValueCollection_string_int:GetEnumerator() end

---@class Dictionary_string_string
---@field Capacity integer read-only
---@field Comparer any read-only
---@field Count integer read-only
---@field Keys KeyCollection_string_string read-only
---@field Values ValueCollection_string_string read-only
---@field [string] string?
---@overload fun(): Dictionary_string_string
---@overload fun(capacity: integer): Dictionary_string_string
---@overload fun(comparer: any): Dictionary_string_string
---@overload fun(capacity: integer, comparer: any): Dictionary_string_string
---@overload fun(dictionary: any): Dictionary_string_string
---@overload fun(dictionary: any, comparer: any): Dictionary_string_string
---@overload fun(collection: any): Dictionary_string_string
---@overload fun(collection: any, comparer: any): Dictionary_string_string
Dictionary_string_string = {}

---@return Dictionary_string_string
---@overload fun(capacity: integer): Dictionary_string_string
---@overload fun(comparer: any): Dictionary_string_string
---@overload fun(capacity: integer, comparer: any): Dictionary_string_string
---@overload fun(dictionary: any): Dictionary_string_string
---@overload fun(dictionary: any, comparer: any): Dictionary_string_string
---@overload fun(collection: any): Dictionary_string_string
---@overload fun(collection: any, comparer: any): Dictionary_string_string
function Dictionary_string_string.New() end

---@param key string
---@param value string?
function Dictionary_string_string:Add(key, value) end

function Dictionary_string_string:Clear() end

---@param key string
---@return boolean
function Dictionary_string_string:ContainsKey(key) end

---@param value string?
---@return boolean
function Dictionary_string_string:ContainsValue(value) end

---@param capacity integer
---@return integer
function Dictionary_string_string:EnsureCapacity(capacity) end

---@return System.Collections.IEnumerator
function Dictionary_string_string:GetEnumerator() end

---@param key string
---@return boolean
---@overload fun(self: Dictionary_string_string, key: string): boolean, string
function Dictionary_string_string:Remove(key) end

---@overload fun(self: Dictionary_string_string, capacity: integer)
function Dictionary_string_string:TrimExcess() end

---@param key string
---@param value string?
---@return boolean
function Dictionary_string_string:TryAdd(key, value) end

---@param key string
---@return boolean
---@return string
function Dictionary_string_string:TryGetValue(key) end

---@class KeyCollection_string_string
---@field Count integer read-only
---@overload fun(dictionary: Dictionary_string_string|table<string, string>): KeyCollection_string_string
KeyCollection_string_string = {}

---@param dictionary Dictionary_string_string|table<string, string>
---@return KeyCollection_string_string
function KeyCollection_string_string.New(dictionary) end

---@param item string
---@return boolean
function KeyCollection_string_string:Contains(item) end

---@param array string[]
---@param index integer
function KeyCollection_string_string:CopyTo(array, index) end

---@return System.Collections.IEnumerator
function KeyCollection_string_string:GetEnumerator() end

---@class ValueCollection_string_string
---@field Count integer read-only
---@overload fun(dictionary: Dictionary_string_string|table<string, string>): ValueCollection_string_string
ValueCollection_string_string = {}

---@param dictionary Dictionary_string_string|table<string, string>
---@return ValueCollection_string_string
function ValueCollection_string_string.New(dictionary) end

---@param array string[]
---@param index integer
function ValueCollection_string_string:CopyTo(array, index) end

---@return System.Collections.IEnumerator
function ValueCollection_string_string:GetEnumerator() end

---@class Dictionary_string_object
---@field Capacity integer read-only
---@field Comparer any read-only
---@field Count integer read-only
---@field Keys KeyCollection_string_object read-only
---@field Values ValueCollection_string_object read-only
---@field [string] any
---@overload fun(): Dictionary_string_object
---@overload fun(capacity: integer): Dictionary_string_object
---@overload fun(comparer: any): Dictionary_string_object
---@overload fun(capacity: integer, comparer: any): Dictionary_string_object
---@overload fun(dictionary: any): Dictionary_string_object
---@overload fun(dictionary: any, comparer: any): Dictionary_string_object
---@overload fun(collection: any): Dictionary_string_object
---@overload fun(collection: any, comparer: any): Dictionary_string_object
Dictionary_string_object = {}

---@return Dictionary_string_object
---@overload fun(capacity: integer): Dictionary_string_object
---@overload fun(comparer: any): Dictionary_string_object
---@overload fun(capacity: integer, comparer: any): Dictionary_string_object
---@overload fun(dictionary: any): Dictionary_string_object
---@overload fun(dictionary: any, comparer: any): Dictionary_string_object
---@overload fun(collection: any): Dictionary_string_object
---@overload fun(collection: any, comparer: any): Dictionary_string_object
function Dictionary_string_object.New() end

---@param key string
---@param value any
function Dictionary_string_object:Add(key, value) end

function Dictionary_string_object:Clear() end

---@param key string
---@return boolean
function Dictionary_string_object:ContainsKey(key) end

---@param value any
---@return boolean
function Dictionary_string_object:ContainsValue(value) end

---@param capacity integer
---@return integer
function Dictionary_string_object:EnsureCapacity(capacity) end

---@return System.Collections.IEnumerator
function Dictionary_string_object:GetEnumerator() end

---@param key string
---@return boolean
---@overload fun(self: Dictionary_string_object, key: string): boolean, any
function Dictionary_string_object:Remove(key) end

---@overload fun(self: Dictionary_string_object, capacity: integer)
function Dictionary_string_object:TrimExcess() end

---@param key string
---@param value any
---@return boolean
function Dictionary_string_object:TryAdd(key, value) end

---@param key string
---@return boolean
---@return any
function Dictionary_string_object:TryGetValue(key) end

---@class KeyCollection_string_object
---@field Count integer read-only
---@overload fun(dictionary: Dictionary_string_object|table<string, any>): KeyCollection_string_object
KeyCollection_string_object = {}

---@param dictionary Dictionary_string_object|table<string, any>
---@return KeyCollection_string_object
function KeyCollection_string_object.New(dictionary) end

---@param item string
---@return boolean
function KeyCollection_string_object:Contains(item) end

---@param array string[]
---@param index integer
function KeyCollection_string_object:CopyTo(array, index) end

---@return System.Collections.IEnumerator
function KeyCollection_string_object:GetEnumerator() end

---@class ValueCollection_string_object
---@field Count integer read-only
---@overload fun(dictionary: Dictionary_string_object|table<string, any>): ValueCollection_string_object
ValueCollection_string_object = {}

---@param dictionary Dictionary_string_object|table<string, any>
---@return ValueCollection_string_object
function ValueCollection_string_object.New(dictionary) end

---@param array any[]
---@param index integer
function ValueCollection_string_object:CopyTo(array, index) end

---@return System.Collections.IEnumerator
function ValueCollection_string_object:GetEnumerator() end

---@class DataAsset
---@field Address string read-only
---@field Bytes string read-only
---@field Name string read-only
local local_DataAsset = {}

---@return string
function local_DataAsset:ToString() end

---@class MemberInfo
---@field CustomAttributes any read-only
---@field DeclaringType System.Type? read-only
---@field IsCollectible boolean read-only
---@field MemberType integer read-only, 1 Constructor, 2 Event, 4 Field, 8 Method, 16 Property, 32 TypeInfo, 64 Custom, 128 NestedType, 191 All
---@field MetadataToken integer read-only
---@field Module any read-only
---@field Name string read-only
---@field ReflectedType System.Type? read-only
local local_MemberInfo = {}

---@param obj any
---@return boolean
function local_MemberInfo:Equals(obj) end

---@param inherit boolean
---@return System.Array
---@overload fun(self: MemberInfo, attributeType: System.Type, inherit: boolean): System.Array
function local_MemberInfo:GetCustomAttributes(inherit) end

---@return any
function local_MemberInfo:GetCustomAttributesData() end

---@return integer
function local_MemberInfo:GetHashCode() end

---@param other MemberInfo
---@return boolean
function local_MemberInfo:HasSameMetadataDefinitionAs(other) end

---@param attributeType System.Type
---@param inherit boolean
---@return boolean
function local_MemberInfo:IsDefined(attributeType, inherit) end

---@class ValueType
local local_ValueType = {}

---@param obj any
---@return boolean
function local_ValueType:Equals(obj) end

---@return integer
function local_ValueType:GetHashCode() end

---@return string?
function local_ValueType:ToString() end
