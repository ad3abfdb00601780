-- Values the shell reads and writes by name: the SDK login data and the account of this run.
local ServerVar = {
    userID = "",
    sdkLoginData = {},
    centerServer = "",
    platformType = "desktop",
    useSdk = true,
}

return ServerVar
