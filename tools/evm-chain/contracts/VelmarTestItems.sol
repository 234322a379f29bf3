// SPDX-License-Identifier: MIT
pragma solidity ^0.8.24;

import {ERC1155} from "@openzeppelin/contracts/token/ERC1155/ERC1155.sol";

/// @title Game items for local test chains
/// @notice An ERC-1155 token whose items anyone may mint for themselves, at most MAX_MINT of one id per call.
///         Only for development chains: there is no owner and no payment.
contract VelmarTestItems is ERC1155 {
    /// @notice The most items of one id that one call may mint.
    uint256 public constant MAX_MINT = 1000;

    /// @notice A mint asked for more than MAX_MINT items of one id.
    error MintAmountTooLarge(uint256 id, uint256 amount, uint256 limit);

    constructor() ERC1155("") {}

    /// @notice Mints `amount` items of `id` to `to`; `data` (the game's order data) goes to the receiver hook.
    function safeMintWithData(address to, uint256 id, uint256 amount, bytes memory data) external {
        _checkAmount(id, amount);
        _mint(to, id, amount, data);
    }

    /// @notice Mints `amounts[i]` items of `ids[i]` to `to` for each i.
    function safeBatchMint(address to, uint256[] memory ids, uint256[] memory amounts, bytes memory data) external {
        for (uint256 i = 0; i < ids.length && i < amounts.length; i++) _checkAmount(ids[i], amounts[i]);
        _mintBatch(to, ids, amounts, data);
    }

    function _checkAmount(uint256 id, uint256 amount) private pure {
        if (amount > MAX_MINT) revert MintAmountTooLarge(id, amount, MAX_MINT);
    }
}
