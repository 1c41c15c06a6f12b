---@meta
-- Written by tools/SurfaceDoc from the shell's export list; do not edit.

-- Namespaces of the exported classes.
System = {}
System.Collections = {}
UI = {}

-- Defined by the game's scripts ("Init.lua"); the shell calls them.

---once, when the scripts are loaded and the globals are bound
function Start() end

---every frame (also before Start)
function Update() end

---every physics step, 50 a second
function FixedUpdate() end

---every frame, after all frame updates
function LateUpdate() end

---in a frame in which Escape (the phone's back key) went down, right after LateUpdate
function EscKeyCode() end

---when the window gains or loses focus
---@param hasFocus boolean
function OnApplicationFocus(hasFocus) end

---when the game is paused or resumed
---@param paused boolean
function OnApplicationPause(paused) end

---once, when the program ends (window closed, Ctrl+C)
function OnApplicationQuit() end

---reserved: the shell does not call it
---@param scene Scene
---@param mode LoadMode
function OnSceneLoaded(scene, mode) end

---on every change of the game server connection (0 none, 1 connected, 2 connect failed, 3 disconnected), inside GameSession.Instance:Update()
---@param state integer
function OnSessionStateChanged(state) end

---reserved: the shell does not call it
function Reconnect() end

---when an HTTP post of GameSession succeeds
---@param body string
function OnReceiveMessageByHttp(body) end

---reserved: a failed post shows a message box instead
---@param text string
function OnReceiveMessageByHttpFailed(text) end

---reserved: the shell does not call it
function OnResRelease() end

---for every exception the log sees: condition, "\n", stack trace
---@param text string
function OnLuaException(text) end

---channel SDK login: "1;uid;token" on success, "2;message" on failure
---@param text string
function OnSDKLogin(text) end

---"1" after a logout, "uid;token" after an account switch
---@param text string
function OnSDKLogout(text) end

---every payment result: "1;orderId;cpOrderId;extra" paid, "2;…" failed, "3;…" cancelled
---@param text string
function OnSDKPaySuccess(text) end

---reserved for channel editions: the shell does not call it
---@param text string
function HWQuickSdkLogin(text) end

---reserved for channel editions: the shell does not call it
---@param text string
function MiQuickSdkLogin(text) end

---reserved for channel editions: the shell does not call it
---@param text string
function VivoQuickSdkLogin(text) end

---before the game restarts and tears down what the shell runs, so scripts can stop what the shell cannot see
function OnGameRestart() end

---with --dev --watch, after a saved module was swapped in place
---@param moduleName string
function OnReload(moduleName) end

-- Defined by the Lua layer for every script.

---the System.Type of an exported class table; an error for any other value
---@param class table
---@return System.Type
function typeof(class) end

---true for nil and for an engine object that was destroyed
---@param o any
---@return boolean
function IsNull(o) end

---runs fn(...) across frames; inside it the Wait functions and Yield say when to go on
---@param fn function
---@param ... any
---@return thread
function StartRoutine(fn, ...) end

---stops a routine StartRoutine returned
---@param routine thread?
function StopRoutine(routine) end

---inside a routine: waits one frame, or for a C# routine, enumerator or operation x
---@param x any?
function Yield(x) end

---inside a routine: waits n frames (1 when left out)
---@param n integer?
function WaitFrames(n) end

---inside a routine: waits seconds of scaled time
---@param seconds number
function WaitTime(seconds) end

---inside a routine: waits seconds of real time
---@param seconds number
function WaitRealTime(seconds) end

---inside a routine: waits until the frame has been drawn
function WaitEndOfFrame() end

---inside a routine: waits for the next physics step
function WaitPhysicsStep() end

---The back key closes the topmost panel on this stack before the game's EscKeyCode runs.
EscapeStack = {}

---puts the function that closes a panel on top (a function already there moves to the top); the back key takes it off and calls it
---@param fn function
---@return function
function EscapeStack.Push(fn) end

---takes the function off (a panel closed by its own button); true when it was there
---@param fn function
---@return boolean
function EscapeStack.Remove(fn) end

---how many close functions are on the stack
---@return integer
function EscapeStack.Count() end

---@class FrameEventTable
local FrameEventTable = {}

---Calls fn (with obj first when given) at each event until it is removed.
---@param fn function
---@param obj any?
function FrameEventTable:Add(fn, obj) end

---@param fn function
---@param obj any?
function FrameEventTable:Remove(fn, obj) end

---@return integer
function FrameEventTable:Count() end

---every frame, handlers get (deltaTime: number, unscaledDeltaTime: number)
---@type FrameEventTable
FrameEvent = {}

---every frame, after all frame updates, handlers get ()
---@type FrameEventTable
AfterFrameEvent = {}

---every physics step, handlers get (fixedDeltaTime: number)
---@type FrameEventTable
PhysicsStepEvent = {}
